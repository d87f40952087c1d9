using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A paint pot: dragged onto a picture it paints it (with a splash), dropped on another pot it mixes into that pot,
/// and either way it goes back to its place. An inverting pot paints or turns colours into their inverse.
/// </summary>
public class ColorForColoring : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool DestroyOnUse;
    public bool MixColorEnable;
    public SceneObject? ParticlesTemplate;
    public ColoringColor coloringColor;
    public Image? _image;
    public Vector2 _startPosition;
    public Color _currentColor;
    public Color _startColor;
    public BoxCollider2D? _collider2D;
    public SceneObject? _particleInstance;
    public List<ParticleSystem> _particles = new();

    public Color redColor = ColorMath.FromBytes(255, 46, 46, 255);
    public Color yellowColor = ColorMath.FromBytes(255, 183, 0, 255);
    public Color greenColor = ColorMath.FromBytes(128, 172, 107, 255);
    public Color blueColor = ColorMath.FromBytes(0, 161, 214, 255);
    public Color purpleColor = ColorMath.FromBytes(184, 31, 255, 255);
    public Color whiteColor = ColorMath.FromBytes(255, 255, 255, 255);

    private DragPointer pointer;

    public Color CurrentColor => _currentColor;

    /// <summary>A white pot takes its kind's palette colour (white for white and inverting pots); any other keeps its picture's.</summary>
    public void SetCurrentColor()
    {
        var shown = _image?.Color ?? Color.White;
        var color = ColorMath.IsWhite(shown) ? PaletteColor() : shown;
        _currentColor = color;
        _startColor = color;
        if (_image is not null) _image.Color = color;
    }

    /// <summary>The pot's colour from 8-bit channels.</summary>
    public void SetColor(byte r, byte g, byte b, byte a)
    {
        _currentColor = ColorMath.FromBytes(r, g, b, a);
        if (_image is not null) _image.Color = _currentColor;
    }

    public void SetParticleColor(Color color)
    {
        foreach (var particles in _particles) particles.StartColor = color;
    }

    public static Color GetInvertedColor(Color color) => new(MathF.Abs(1 - color.R), MathF.Abs(1 - color.G), MathF.Abs(1 - color.B), color.A);

    /// <summary>Back to the start colour and in play, its splash put away (the level resets its pots).</summary>
    public void ResetLevel()
    {
        var (r, g, b, a) = ColorMath.ToBytes(_startColor);
        SetColor(r, g, b, a);
        SetParticleColor(_currentColor);
        if (_particleInstance is not null && !_particleInstance.IsDestroyed) _particleInstance.SetActive(false);
        SceneObject.SetActive(true);
    }

    /// <summary>What lies under the point: a picture is painted (with a splash), another pot is mixed into. True when either was hit.</summary>
    public bool CheckCollisionOverlap(Vector2 point)
    {
        var hit = Physics2D.OverlapPoint(point);
        if (hit is null) return false;
        if (hit.GetComponent<ColoringImage>() is { } picture && TryColoringImage(picture))
        {
            Splash(point);
            return true;
        }
        if (hit.GetComponent<ColorForColoring>() is { } other)
        {
            // A hit pot counts as used even with mixing off, so a pot spent on use is spent here too.
            MixColor(other);
            return true;
        }
        return false;
    }

    /// <summary>Offers the pot's colour to the picture; an inverting pot offers the picture's own colour inverted.</summary>
    public bool TryColoringImage(ColoringImage picture)
        => picture.TrySetColor(coloringColor == ColoringColor.Inverting ? GetInvertedColor(picture.ImageColor) : _currentColor);

    /// <summary>
    /// This (dropped) pot mixed into <paramref name="other"/>: an inverting pot on either side inverts the other's
    /// colour (or this pot's own, when the other is the inverting one); two colours make their average in the other pot.
    /// </summary>
    public void MixColor(ColorForColoring other)
    {
        if (!MixColorEnable) return;
        if (coloringColor == ColoringColor.Inverting) other.TakeColor(GetInvertedColor(other._currentColor));
        else if (other.coloringColor == ColoringColor.Inverting) TakeColor(GetInvertedColor(_currentColor));
        else
        {
            var a = _currentColor;
            var b = other._currentColor;
            other.TakeColor(new Color((a.R + b.R) * 0.5f, (a.G + b.G) * 0.5f, (a.B + b.B) * 0.5f, (a.A + b.A) * 0.5f));
        }
    }

    protected override void Start()
    {
        _image ??= GetComponent<Image>();
        _collider2D ??= GetComponent<BoxCollider2D>();
        _startPosition = new Vector2(Transform.Position.X, Transform.Position.Y);
        SetCurrentColor();
        if (ParticlesTemplate is not null)
        {
            _particleInstance = SceneObject.Instantiate(ParticlesTemplate, Transform.Parent, worldPositionStays: true);
            _particleInstance.SetActive(false);
            foreach (var child in _particleInstance.Transform.Children)
                if (child.GetComponent<ParticleSystem>() is { } particles) _particles.Add(particles);
        }
        SetParticleColor(_currentColor);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (pointer.IsForeign(e)) return;
        pointer.Take(e);
        if (_collider2D is not null) _collider2D.Enabled = false;
        Transform.Position = new Vector3(e.Position, 0);
    }

    public void OnDrag(PointerEventData e)
    {
        if (pointer.IsForeign(e) || !pointer.Held) return;
        Transform.Position = new Vector3(e.Position, 0);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (pointer.IsForeign(e) || !pointer.Held) return;
        pointer.Release();
        if (CheckCollisionOverlap(e.Position) && DestroyOnUse) SceneObject.SetActive(false);
        Transform.Position = new Vector3(_startPosition, 0);
        if (_collider2D is not null) _collider2D.Enabled = true;
    }

    // A pot switched off in the middle of a drag is back in its place, findable, when it shows again.
    protected override void OnDisable()
    {
        if (!pointer.Held) return;
        pointer.CutOff();
        Transform.Position = new Vector3(_startPosition, 0);
        if (_collider2D is not null) _collider2D.Enabled = true;
    }

    private Color PaletteColor() => coloringColor switch
    {
        ColoringColor.Red => redColor,
        ColoringColor.Yellow => yellowColor,
        ColoringColor.Green => greenColor,
        ColoringColor.Blue => blueColor,
        ColoringColor.Purple => purpleColor,
        _ => whiteColor,
    };

    // Colours a pot takes are passed through 8-bit channels, as the picture shows them.
    private void TakeColor(Color color)
    {
        var (r, g, b, a) = ColorMath.ToBytes(color);
        SetColor(r, g, b, a);
        SetParticleColor(_currentColor);
    }

    private void Splash(Vector2 point)
    {
        if (_particleInstance is null || _particleInstance.IsDestroyed) return;
        _particleInstance.Transform.Position = new Vector3(point, 0);
        _particleInstance.SetActive(true);
        foreach (var particles in _particles) particles.Play();
    }
}
