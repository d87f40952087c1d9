using System.Numerics;

namespace Tamsel.Engine;

/// <summary>A rectangle of a texture (pixels, y up) with a pivot and a name.</summary>
public class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2? pivot = null, string? name = null)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f);
        Name = name ?? texture.Name;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public string Name { get; set; }

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite Create(Texture2D texture, string? name = null) => new(texture, new Rect(0, 0, texture.Width, texture.Height), null, name);
}
