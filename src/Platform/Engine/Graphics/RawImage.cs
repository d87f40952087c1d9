namespace Tamsel.Engine;

/// <summary>A texture drawn over the rectangle, tinted by the colour; <see cref="UvRect"/> picks the part shown (0..1, y up).</summary>
public class RawImage : Graphic
{
    public Texture2D? _texture;
    public Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture { get => _texture; set => _texture = value; }

    public Rect UvRect { get => _uvRect; set => _uvRect = value; }

    public override void Populate(DrawList list)
    {
        var color = DrawColor;
        if (color.A <= 0f || _texture is null || _texture.IsDestroyed) return;
        var uv = _uvRect;
        list.Add(new DrawCommand
        {
            Kind = DrawKind.TextureQuad, Transform = Transform.LocalToWorld, LocalRect = Transform.Rect, Color = color, Texture = _texture,
            Source = new Rect(uv.X * _texture.Width, uv.Y * _texture.Height, uv.Width * _texture.Width, uv.Height * _texture.Height),
        });
    }
}
