namespace Tamsel.Engine;

/// <summary>
/// The kinds of assets a bundle holds, by file extension: what each loads as and how. Extensions are compared
/// without regard to case; anything else loads as a <see cref="TextAsset"/>.
/// </summary>
internal static class AssetTypes
{
    public delegate object Loader(Bundle bundle, string name, byte[] bytes);

    private static readonly Dictionary<string, (Type Type, Loader Load)> byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".prefab"] = (typeof(SceneObject), (b, n, bytes) => TemplateReader.Read(b.Loop, n, bytes, b, b.Sprites)),
        [".spriteatlas"] = (typeof(SpriteAtlas), (b, n, bytes) => SpriteAtlas.Parse(n, bytes, png => (Texture2D)b.ResolveAsset(png, typeof(Texture2D), n))),
        [".png"] = (typeof(Texture2D), (_, n, bytes) => DecodeTexture(n, bytes)),
        [".wav"] = (typeof(AudioClip), (_, n, bytes) => AudioClip.Decode(n, bytes)),
        [".ogg"] = (typeof(AudioClip), (_, n, bytes) => AudioClip.Decode(n, bytes)),
        [".anim"] = (typeof(AnimationClip), (_, n, bytes) => AnimationClip.Parse(n, bytes)),
        [".controller"] = (typeof(AnimatorController), (b, n, bytes) => AnimatorController.Parse(n, bytes, b)),
    };

    private static readonly HashSet<Type> assetTypes = [.. byExtension.Values.Select(v => v.Type).Where(t => t != typeof(SceneObject)), typeof(TextAsset)];

    /// <summary>Whether fields of this type hold assets (referenced by name in content).</summary>
    public static bool IsAsset(Type type) => assetTypes.Contains(type);

    public static (Type Type, Loader Load) For(string name)
        => byExtension.TryGetValue(Path.GetExtension(name), out var entry) ? entry : (typeof(TextAsset), (_, n, bytes) => new TextAsset(n, bytes));

    private static Texture2D DecodeTexture(string name, byte[] bytes)
    {
        try { return Texture2D.Decode(bytes, name); }
        catch (FormatException ex) { throw new ContentException(name, "", ex.Message, ex); }
    }
}
