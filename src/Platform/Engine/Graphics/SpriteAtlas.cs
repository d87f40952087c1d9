using System.Numerics;
using System.Text.Json;

namespace Tamsel.Engine;

/// <summary>
/// A page of sprites: one texture, named rectangles and a tag. Content ships it as a ".spriteatlas" asset (JSON
/// naming the PNG and the rectangles) beside its PNG in a bundle. Unloading the bundle destroys the atlas, and a
/// destroyed atlas counts as absent everywhere.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> ordered = new();

    public SpriteAtlas(string tag, Texture2D texture, string? name = null)
    {
        Tag = tag;
        Texture = texture;
        Name = name ?? tag;
    }

    public string Tag { get; }
    public string Name { get; }
    public Texture2D Texture { get; }
    public int SpriteCount => ordered.Count;
    public bool IsDestroyed { get; private set; }

    /// <summary>Adds a sprite cut from the page.</summary>
    public Sprite Add(string name, Rect rect, Vector2? pivot = null, Vector4 border = default)
    {
        if (sprites.ContainsKey(name)) throw new ArgumentException($"atlas \"{Tag}\" already has a sprite \"{name}\"", nameof(name));
        var sprite = new Sprite(Texture, rect, pivot, name, border);
        sprites[name] = sprite;
        ordered.Add(sprite);
        return sprite;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => !IsDestroyed && sprites.TryGetValue(name, out var s) ? s : null;

    public Sprite[] GetSprites() => ordered.ToArray();

    public void Destroy()
    {
        IsDestroyed = true;
        Texture.Destroy();
    }

    /// <summary>
    /// Reads a ".spriteatlas" description: {"tag", "texture": PNG asset name, "sprites": [{"name", "rect": [x, y, w, h],
    /// "pivot"?: [x, y], "border"?: [l, b, r, t]}]}; rectangles in pixels from the bottom-left of the page, inside it.
    /// </summary>
    internal static SpriteAtlas Parse(string assetName, byte[] json, Func<string, Texture2D> loadTexture)
    {
        using var doc = ContentJson.Parse(assetName, json);
        var root = doc.RootElement;
        var at = new ContentPath(assetName);
        if (root.ValueKind != JsonValueKind.Object) throw at.Error("an atlas must be a JSON object");
        var tag = ContentJson.RequiredString(root, "tag", at);
        var textureName = ContentJson.RequiredString(root, "texture", at);
        var texture = loadTexture(textureName);
        var atlas = new SpriteAtlas(tag, texture, Path.GetFileNameWithoutExtension(assetName));
        if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            throw at.Error("\"sprites\" must be an array");
        var index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var here = at.Index("sprites", index++);
            var name = ContentJson.RequiredString(entry, "name", here);
            var rect = ContentJson.ReadRect(ContentJson.Required(entry, "rect", here), here.Field("rect"));
            if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
                throw here.Error($"rect {rect} is not inside the {texture.Width}×{texture.Height} page");
            Vector2? pivot = entry.TryGetProperty("pivot", out var p) ? ContentJson.ReadVector2(p, here.Field("pivot")) : null;
            var border = entry.TryGetProperty("border", out var b) ? ContentJson.ReadVector4(b, here.Field("border")) : default;
            if (atlas.sprites.ContainsKey(name)) throw here.Error($"sprite \"{name}\" appears twice");
            atlas.Add(name, rect, pivot, border);
        }
        return atlas;
    }

    public override string ToString() => $"{Name} (tag {Tag})";
}
