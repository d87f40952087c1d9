using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A picture to paint: it takes a colour while it is white (or always, with <see cref="ReColoring"/>), tells every
/// listener when it does, and is right when its colour is exactly <see cref="desiredColor"/>.
/// </summary>
public class ColoringImage : Behaviour
{
    public bool ReColoring;
    public Color desiredColor = Color.White;
    public Image? _image;
    public Color _startColor;

    private bool started;

    /// <summary>Raised by any picture whenever it takes a colour.</summary>
    public static event Action? onColorChanged;

    public Color ImageColor => _image?.Color ?? Color.White;

    /// <summary>Takes the colour unless it is the picture's already, or the picture is painted and may not be repainted.</summary>
    public bool TrySetColor(Color color)
    {
        StartUp();
        if (ColorMath.Same(color, ImageColor)) return false;
        if (!ColorMath.IsWhite(ImageColor) && !ReColoring) return false;
        if (_image is not null) _image.Color = color;
        onColorChanged?.Invoke();
        return true;
    }

    /// <summary>Every channel exactly the wanted one.</summary>
    public bool CheckColorRight()
    {
        var c = ImageColor;
        return c.R == desiredColor.R && c.G == desiredColor.G && c.B == desiredColor.B && c.A == desiredColor.A;
    }

    public void ResetLevel() => TrySetColor(_startColor);

    /// <summary>Back to the start colour even when the picture refuses repainting, without telling the listeners.</summary>
    public void RestoreStartColor()
    {
        StartUp();
        if (_image is not null) _image.Color = _startColor;
    }

    protected override void Start() => StartUp();

    // A level may reset its pictures before they have started: the start colour is read on first use.
    private void StartUp()
    {
        if (started) return;
        started = true;
        _image ??= GetComponent<Image>();
        _startColor = ImageColor;
    }

    internal static void ResetForTests() => onColorChanged = null;
}
