using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// A rectangle of a texture (pixels, y up) with a pivot, a name and an optional nine-slice border (left, bottom,
/// right, top in pixels). A sprite taken from content names its atlas by tag and may exist before that atlas is
/// bound: it then has no texture, asks for the atlas when it is needed (<see cref="TryBind"/>), and takes its
/// pixels from it once the atlas is bound. All images sharing the sprite show it from that moment.
/// </summary>
public class Sprite
{
    private Texture2D? texture;
    private SpriteAtlas? atlas;

    public Sprite(Texture2D texture, Rect rect, Vector2? pivot = null, string? name = null, Vector4 border = default)
    {
        this.texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f);
        Name = name ?? texture.Name;
        Border = border;
    }

    /// <summary>A sprite of an atlas not bound yet, known by the atlas tag and the sprite name.</summary>
    public Sprite(string atlasTag, string name)
    {
        AtlasTag = atlasTag;
        Name = name;
        Pivot = new Vector2(0.5f);
    }

    /// <summary>The texture, or null while the sprite waits for its atlas.</summary>
    public Texture2D? Texture => texture;
    public Rect Rect { get; private set; }
    public Vector2 Pivot { get; private set; }
    public string Name { get; set; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top. Zero: drawn stretched.</summary>
    public Vector4 Border { get; private set; }

    /// <summary>The tag of the atlas this sprite comes from (late-bound sprites), or null.</summary>
    public string? AtlasTag { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Whether the sprite has live pixels to show.</summary>
    public bool IsBound => texture is not null && !texture.IsDestroyed && atlas is not { IsDestroyed: true };

    /// <summary>
    /// Makes sure the sprite shows its atlas's pixels: binds to the atlas registered for its tag, or raises the
    /// late-binding request for that tag (once while it is pending). True when the sprite can be drawn now.
    /// </summary>
    public bool TryBind()
    {
        if (IsBound) return true;
        if (AtlasTag is null) return false;
        var atlases = SpriteAtlasManager.ForCurrentLoop();
        if (atlases is null) return false;
        var bound = atlases.Find(AtlasTag);
        if (bound is null)
        {
            atlases.Request(AtlasTag, this);
            bound = atlases.Find(AtlasTag);
            if (bound is null) return false;
        }
        var source = bound.GetSprite(Name);
        if (source?.texture is null) return false;
        BindTo(bound, source);
        return true;
    }

    internal void BindTo(SpriteAtlas from, Sprite source)
    {
        atlas = from;
        texture = source.texture;
        Rect = source.Rect;
        Pivot = source.Pivot;
        Border = source.Border;
    }

    /// <summary>The sprite's pixels as a new texture of the sprite's size (reads from its atlas page).</summary>
    public Texture2D? CopyToTexture()
    {
        if (!TryBind()) return null;
        var copy = new Texture2D(Math.Max(1, (int)Rect.Width), Math.Max(1, (int)Rect.Height)) { Name = Name };
        copy.CopyPixels(texture!, Rect, 0, 0);
        return copy;
    }

    /// <summary>The whole texture as one sprite.</summary>
    public static Sprite Create(Texture2D texture, string? name = null) => new(texture, new Rect(0, 0, texture.Width, texture.Height), null, name);

    public override string ToString() => AtlasTag is null ? Name : $"{AtlasTag}/{Name}";
}
