namespace Tamsel.Engine;

/// <summary>
/// A sprite tinted by the colour, or a solid rectangle when it has no sprite. A sprite with a nine-slice border is
/// drawn sliced: corners at their pixel size, edges and centre stretched. A sprite still waiting for its atlas draws
/// nothing until the atlas is bound (asking for it when the image is enabled or drawn).
/// </summary>
public class Image : Graphic
{
    public Sprite? _sprite;
    public bool _preserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            if (IsActiveAndEnabled) value?.TryBind();
        }
    }

    /// <summary>Fits the sprite inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    protected override void OnEnable() => _sprite?.TryBind();

    public override void Populate(DrawList list)
    {
        var rect = Transform.Rect;
        var color = DrawColor;
        if (color.A <= 0f) return;
        if (_sprite is null)
        {
            list.Add(new DrawCommand { Kind = DrawKind.SolidRect, Transform = Transform.LocalToWorld, LocalRect = rect, Color = color });
            return;
        }
        if (!_sprite.TryBind()) return;
        if (_sprite.HasBorder && !_preserveAspect)
        {
            SpriteDrawing.AddSliced(list, Transform.LocalToWorld, rect, _sprite, color);
            return;
        }
        if (_preserveAspect && _sprite.Rect.Height > 0 && rect.Height > 0)
        {
            var aspect = _sprite.Rect.Width / _sprite.Rect.Height;
            var w = rect.Width;
            var h = rect.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            rect = new Rect(rect.Center.X - w / 2, rect.Center.Y - h / 2, w, h);
        }
        list.Add(new DrawCommand
        {
            Kind = DrawKind.TextureQuad, Transform = Transform.LocalToWorld, LocalRect = rect, Color = color,
            Texture = _sprite.Texture, Source = _sprite.Rect,
        });
    }
}
