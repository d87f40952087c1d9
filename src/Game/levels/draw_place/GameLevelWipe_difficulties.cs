using System.Collections;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Scratch-off whose heading can be scratched away: shortly after the start (and after each reset) the drawn heading
/// is copied from the screen into a texture, the heading is hidden and a canvas in its place shows the copy, so the
/// player erases what looks like the heading itself. Release and rule are the base's; the copy counts when its canvas
/// is marked. Its share is measured on the texture it shows, and a copy is freed once a new one replaces it.
/// </summary>
public class GameLevelWipe_difficulties : GameLevelWipe
{
    public RectTransform? areaGrabToTexture;
    public RawImage? imageForTextRender;
    public TextLabel? headerText;

    protected Texture2D? _textureForText;

    private Routine? grab;

    /// <summary>The copy of the heading shown now, or none before the first grab.</summary>
    public Texture2D? TextureForText => _textureForText;

    protected override void Start()
    {
        base.Start();
        if (imageForTextRender is not null) imagesCanvas.Add(imageForTextRender);
        grab = StartCoroutine(TextToTexture());
    }

    /// <summary>Waits until the heading has been drawn, then puts a copy of it in its place.</summary>
    public IEnumerator TextToTexture()
    {
        yield return new WaitForSeconds(0.1f);
        // A view still fading in or out would be read into the copy with the heading.
        yield return new WaitUntil(ScreenSettled);
        yield return WaitForEndOfFrame.Instance;
        if (areaGrabToTexture is null || imageForTextRender is null) yield break;
        var corners = areaGrabToTexture.GetWorldCorners();
        var scale = areaGrabToTexture.LossyScale;
        var size = imageForTextRender.Transform.Rect.Size;
        // Measured in screen pixels; the level is laid out at scale 1, where a pixel is a layout unit.
        var width = (int)((int)size.X * scale.X);
        var height = (int)((int)size.Y * scale.Y);
        if (width <= 0 || height <= 0) yield break;
        var texture = new Texture2D(width, height) { Name = imageForTextRender.SceneObject.Name, WrapMode = TextureWrapMode.Clamp };
        ScreenGrab.ReadScreenPixels(new Rect(corners[0].X, corners[0].Y, width, height), texture, 0, 0);
        texture.Apply();
        headerText?.SceneObject.SetActive(false);
        _textureForText?.Destroy();
        _textureForText = texture;
        imageForTextRender.Texture = texture;
        imageForTextRender.Enabled = true;
    }

    private static bool ScreenSettled()
    {
        foreach (var view in SceneObject.FindObjectsOfType<View>())
            if (view.State is ViewState.Showing or ViewState.Hiding) return false;
        return true;
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        headerText?.SceneObject.SetActive(true);
        if (imageForTextRender is not null) imageForTextRender.Enabled = false;
        StopCoroutine(grab);
        grab = StartCoroutine(TextToTexture());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _textureForText?.Destroy();
    }
}
