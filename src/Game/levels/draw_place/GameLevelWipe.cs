using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Scratch-off level: each cover is copied at start into a texture of its own, shown on a canvas in its place, and
/// the finger erases the canvas with a round brush so that what lies behind shows through. When the finger lifts,
/// a stroke that touched an obstacle fails; otherwise every marked canvas must be erased to the threshold share,
/// or the level fails and the reset restores every cover. So the base level is solved in one stroke.
/// <para>
/// The erased share is kept as a count per canvas: the brush reports how many pixels it cleared, and the count is
/// taken afresh from the texture's bytes whenever the texture was changed by something other than this level's
/// own strokes. A check therefore reads no pixels in the usual case and never copies a texture.
/// </para>
/// </summary>
public class GameLevelWipe : GameLevel, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public int brushSize = 16;
    public List<Image?> wipeImages = new();
    public List<RawImage?> imagesCanvas = new();
    public float erasePercentNeeded = 80;
    public SceneObject? drawParticle;

    protected Color _color;
    protected Texture2D?[] _textures = [];
    protected Texture2D? _currentTexture;
    protected SceneObject? _drawParticleInstance;
    protected Vector2 _previousPosition;
    protected bool _levelFailed;
    protected List<float> _checkedImageErasePrecent = new();

    private StrokeBrush? brush;
    private uint packedColor;
    private int[] erased = [];
    private int[] erasedVersion = [];

    /// <summary>The shares measured by the last check, one per marked canvas in canvas order.</summary>
    public IReadOnlyList<float> CheckedErasePercents => _checkedImageErasePrecent;

    /// <summary>Whether an obstacle was touched since the last reset.</summary>
    public bool StrokeFailed => _levelFailed;

    protected override void Start()
    {
        _drawParticleInstance = StrokeParticle.Make(drawParticle, Transform);
        base.Start();
        if (wipeImages.Count != imagesCanvas.Count)
            throw new InvalidOperationException($"{SceneObject.Name}: {wipeImages.Count} covers for {imagesCanvas.Count} canvases");
        brush = new StrokeBrush(brushSize);
        _color = new Color(0, 0, 0, 0);
        packedColor = StrokeBrush.Pack(_color);
        _textures = new Texture2D?[imagesCanvas.Count];
        erased = new int[imagesCanvas.Count];
        erasedVersion = new int[imagesCanvas.Count];
        for (var i = 0; i < imagesCanvas.Count; i++)
        {
            var canvas = imagesCanvas[i] ?? throw new InvalidOperationException($"{SceneObject.Name}: canvas {i} is missing");
            var texture = CreateTexture(canvas);
            _textures[i] = texture;
            CopyImageToTexture(wipeImages[i], texture);
            canvas.Texture = texture;
            if (wipeImages[i] is { } cover) cover.Enabled = false;
        }
    }

    /// <summary>A texture of the canvas's size in whole units: RGBA, clamped, one pixel per unit.</summary>
    public Texture2D CreateTexture(RawImage canvas)
    {
        var size = canvas.Transform.Rect.Size;
        return new Texture2D((int)size.X, (int)size.Y) { Name = canvas.SceneObject.Name, WrapMode = TextureWrapMode.Clamp };
    }

    /// <summary>Writes the cover's pixels into the texture (opaque black for a cover without a picture) and uploads it.</summary>
    public void CopyImageToTexture(Image? cover, Texture2D texture)
    {
        if (cover?.Sprite is not { } sprite)
        {
            texture.Fill(new Color(0, 0, 0, 1));
        }
        else
        {
            if (!sprite.TryBind())
                throw new InvalidOperationException($"{SceneObject.Name}: the cover \"{sprite}\" of {cover.SceneObject.Name} has no pixels (is its atlas listed?)");
            var r = sprite.Rect;
            // A cover smaller than its canvas would leave erased pixels at the rim after a restore.
            if ((int)r.Width != texture.Width || (int)r.Height != texture.Height)
                Debug.LogError($"{SceneObject.Name}: the cover \"{sprite}\" is {(int)r.Width}×{(int)r.Height}, its canvas {texture.Width}×{texture.Height}");
            texture.CopyPixels(sprite.Texture!, new Rect((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height), 0, 0);
        }
        texture.Apply();
        Recount(texture);
    }

    /// <summary>The share of the texture's pixels whose alpha is the erase colour's, in per cent.</summary>
    public float CheckErasePrecent(Texture2D texture)
    {
        var i = Array.IndexOf(_textures, texture);
        int count;
        if (i >= 0)
        {
            if (erasedVersion[i] != texture.Version) Recount(texture);
            count = erased[i];
        }
        else count = texture.CountAlpha(Color.ToByte(_color.A));
        return (float)(count * 100.0 / ((long)texture.Width * texture.Height));
    }

    /// <summary>Stamps the brush along the line and uploads the changed rectangle once.</summary>
    public void DrawLine(Vector2 from, Vector2 to, Texture2D texture)
    {
        var i = Array.IndexOf(_textures, texture);
        if (i >= 0 && erasedVersion[i] != texture.Version) Recount(texture);
        var changed = default(PixelRect);
        var cleared = 0;
        foreach (var (x, y) in brush!.Line(from, to))
        {
            cleared += brush.Stamp(texture, x, y, packedColor);
            changed = changed.Union(brush.Bounds(x, y));
        }
        texture.Apply(changed);
        if (i < 0) return;
        erased[i] += cleared;
        erasedVersion[i] = texture.Version;
    }

    /// <summary>One stamp of the brush, uploaded at once.</summary>
    public void DrawCircle(int x, int y, Texture2D texture)
    {
        var i = Array.IndexOf(_textures, texture);
        if (i >= 0 && erasedVersion[i] != texture.Version) Recount(texture);
        var cleared = brush!.Stamp(texture, x, y, packedColor);
        texture.Apply(brush.Bounds(x, y));
        if (i < 0) return;
        erased[i] += cleared;
        erasedVersion[i] = texture.Version;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        MoveParticle(e.Position);
        ShowParticle(true);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        MoveParticle(e.Position);
        var hit = Physics2D.OverlapPoint(e.Position);
        if (hit is null) return;
        var obj = hit.SceneObject;
        if (obj.GetComponent<WipeImage>() is not null && obj.GetComponent<RawImage>() is { Texture: { } texture } canvas)
            Wipe(canvas, texture, e.Position);
        if (obj.GetComponent<DrawObstacle>() is not null) _levelFailed = true;
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        EndStroke();
        if (_levelFailed) LevelFailed();
        else CheckLevelFinished();
    }

    /// <summary>What every release does first: the particle hidden and the previous point cleared, so the next stroke starts afresh.</summary>
    protected void EndStroke()
    {
        ShowParticle(false);
        _previousPosition = Vector2.Zero;
    }

    /// <summary>Runs just before the base check wins.</summary>
    public virtual void ActionBeforeLevelFinished() { }

    public override void CheckLevelFinished()
    {
        _checkedImageErasePrecent.Clear();
        foreach (var canvas in imagesCanvas)
            if (canvas is not null && canvas.SceneObject.GetComponent<CheckWipeImage>() is not null && canvas.Texture is { } texture)
                _checkedImageErasePrecent.Add(CheckErasePrecent(texture));
        if (!RecordedSharesReachThreshold())
        {
            LevelFailed();
            return;
        }
        ActionBeforeLevelFinished();
        FinishLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        _levelFailed = false;
        _checkedImageErasePrecent.Clear();
        _previousPosition = Vector2.Zero;
        for (var i = 0; i < _textures.Length; i++)
            if (_textures[i] is { } texture) CopyImageToTexture(wipeImages[i], texture);
        foreach (var canvas in imagesCanvas)
            if (canvas is not null) canvas.Enabled = true;
    }

    /// <summary>Whether every share in <see cref="_checkedImageErasePrecent"/> reaches the threshold (so also when none was recorded).</summary>
    protected bool RecordedSharesReachThreshold()
    {
        foreach (var share in _checkedImageErasePrecent)
            if (share < erasePercentNeeded) return false;
        return true;
    }

    /// <summary>What a release pass does with a canvas that carries <see cref="DrawObstacle"/>.</summary>
    protected enum ObstacleCanvas { Ignored, Restored, Measured }

    /// <summary>
    /// The release pass of the variants played in several strokes, over the canvases in order: a marked canvas is
    /// measured (the share recorded) and hidden for good when erased past the threshold, else restored whole; then an
    /// obstacle canvas is left alone, restored, or measured and hidden or restored the same way. Returns whether a
    /// measured obstacle canvas was erased past the threshold.
    /// </summary>
    protected bool ReleasePass(ObstacleCanvas obstacles)
    {
        var obstacleErased = false;
        for (var i = 0; i < imagesCanvas.Count; i++)
        {
            if (imagesCanvas[i] is not { } canvas) continue;
            var obj = canvas.SceneObject;
            if (obj.GetComponent<CheckWipeImage>() is not null && canvas.Texture is { } texture)
            {
                var share = CheckErasePrecent(texture);
                _checkedImageErasePrecent.Add(share);
                HideOrRestore(i, share > erasePercentNeeded);
            }
            if (obstacles == ObstacleCanvas.Ignored || obj.GetComponent<DrawObstacle>() is null) continue;
            if (obstacles == ObstacleCanvas.Restored) RestoreCanvas(i);
            else if (canvas.Texture is { } obstacle)
            {
                var erasedPast = CheckErasePrecent(obstacle) > erasePercentNeeded;
                HideOrRestore(i, erasedPast);
                obstacleErased |= erasedPast;
            }
        }
        return obstacleErased;
    }

    /// <summary>Copies canvas i's cover into its texture again; a hidden canvas stays hidden.</summary>
    protected void RestoreCanvas(int i)
    {
        if (i < wipeImages.Count && i < _textures.Length && _textures[i] is { } texture) CopyImageToTexture(wipeImages[i], texture);
    }

    private void HideOrRestore(int i, bool hide)
    {
        if (hide) imagesCanvas[i]!.Enabled = false;
        else RestoreCanvas(i);
    }

    // A step over a canvas: the pointer in the canvas's own pixels (its pivot is its lower-left corner). A stroke
    // that enters another canvas starts afresh there, and a step that has not moved paints nothing.
    private void Wipe(RawImage canvas, Texture2D texture, Vector2 screen)
    {
        var point = canvas.Transform.InverseTransformPoint(screen);
        if (texture != _currentTexture) _previousPosition = Vector2.Zero;
        if (SamePoint(_previousPosition, point)) return;
        var start = SamePoint(_previousPosition, Vector2.Zero) ? point : _previousPosition;
        DrawLine(start, point, texture);
        _currentTexture = texture;
        _previousPosition = point;
    }

    internal static bool SamePoint(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    private void Recount(Texture2D texture)
    {
        var i = Array.IndexOf(_textures, texture);
        if (i < 0) return;
        erased[i] = texture.CountAlpha(Color.ToByte(_color.A));
        erasedVersion[i] = texture.Version;
    }

    // Presentation

    private void MoveParticle(Vector2 screen)
    {
        if (_drawParticleInstance is not null) _drawParticleInstance.Transform.Position = new Vector3(screen, 0);
    }

    private void ShowParticle(bool shown) => _drawParticleInstance?.SetActive(shown);
}
