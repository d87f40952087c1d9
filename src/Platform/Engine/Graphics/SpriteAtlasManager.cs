namespace Tamsel.Engine;

/// <summary>
/// The atlases bound to sprite tags in the running loop, and the late-binding request the game answers. A sprite
/// of a tag that is not bound raises <see cref="AtlasRequested"/> (tag, callback) once; the listener calls the
/// callback with the atlas when it has one (now or later), which binds the tag so every sprite waiting on it shows.
/// An atlas destroyed with its bundle counts as absent, so the next sprite that needs its tag asks again.
/// </summary>
public sealed class SpriteAtlasManager
{
    /// <summary>The tag of the built-in primitive sprites, always bound.</summary>
    public const string PrimitivesTag = "primitives";

    private readonly Dictionary<string, SpriteAtlas> bound = new(StringComparer.Ordinal);
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Sprite>> waiting = new(StringComparer.Ordinal);
    private event Action<string, Action<SpriteAtlas>>? requested;

    private SpriteAtlasManager() => bound[PrimitivesTag] = PrimitiveSprites.Atlas;

    internal static SpriteAtlasManager For(EngineLoop loop) => LoopParts<SpriteAtlasManager>.Get(loop, _ => new SpriteAtlasManager());

    internal static SpriteAtlasManager? ForCurrentLoop() => EngineLoop.Current is { } loop ? For(loop) : null;

    /// <summary>Raised with (tag, callback) when a sprite needs an atlas of a tag nobody bound yet.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested
    {
        add => For(EngineLoop.Require()).requested += value;
        remove => For(EngineLoop.Require()).requested -= value;
    }

    /// <summary>The live atlas bound to a tag, or null.</summary>
    public static SpriteAtlas? GetBound(string tag) => ForCurrentLoop()?.Find(tag);

    /// <summary>Binds an atlas to its own tag without a request (atlases the engine itself ships).</summary>
    public static void Bind(SpriteAtlas atlas) => For(EngineLoop.Require()).Answer(atlas.Tag, atlas);

    internal SpriteAtlas? Find(string tag)
    {
        if (!bound.TryGetValue(tag, out var atlas)) return null;
        if (!atlas.IsDestroyed) return atlas;
        bound.Remove(tag);
        return null;
    }

    internal void Request(string tag, Sprite? sprite = null)
    {
        if (sprite is not null)
        {
            if (!waiting.TryGetValue(tag, out var list)) waiting[tag] = list = new List<Sprite>();
            if (!list.Contains(sprite)) list.Add(sprite);
        }
        if (pending.Contains(tag)) return;
        var listeners = requested;
        if (listeners is null) return; // nobody to ask yet: the next use asks again
        pending.Add(tag);
        var answered = false;
        void Callback(SpriteAtlas atlas)
        {
            if (answered || atlas is null) return;
            answered = true;
            Answer(tag, atlas);
        }
        try { listeners(tag, Callback); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    private void Answer(string tag, SpriteAtlas atlas)
    {
        pending.Remove(tag);
        if (atlas.IsDestroyed) return;
        bound[tag] = atlas;
        if (!waiting.Remove(tag, out var sprites)) return;
        foreach (var sprite in sprites)
            if (atlas.GetSprite(sprite.Name) is { } source) sprite.BindTo(atlas, source);
            else Debug.LogError($"Atlas \"{atlas.Name}\" (tag {tag}) has no sprite \"{sprite.Name}\"");
    }
}
