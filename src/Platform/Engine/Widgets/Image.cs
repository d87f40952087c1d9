namespace Tamsel.Engine;

/// <summary>A sprite tinted by the colour, or a solid rectangle when it has no sprite.</summary>
public class Image : Graphic
{
    public Sprite? _sprite;
    public bool _preserveAspect;

    public Sprite? Sprite { get => _sprite; set => _sprite = value; }

    /// <summary>Fits the sprite inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    public override void Populate(DrawList list)
    {
        var rect = Transform.Rect;
        var color = DrawColor;
        if (color.A <= 0f) return;
        if (_sprite is null || _sprite.Texture.IsDestroyed)
        {
            list.Add(new DrawCommand { Kind = DrawKind.SolidRect, Transform = Transform.LocalToWorld, LocalRect = rect, Color = color });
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
