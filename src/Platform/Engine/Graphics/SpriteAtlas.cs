using System.Numerics;
using System.Text.Json;

namespace Tamsel.Engine;

/// <summary>
/// Sprites under one tag: named rectangles on one or more texture pages. Content ships it as a ".spriteatlas" asset
/// (JSON naming the PNG pages and the rectangles) beside its PNGs in a bundle. Unloading the bundle destroys the
/// atlas with its pages, and a destroyed atlas counts as absent everywhere.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> ordered = new();
    private readonly Texture2D[] pages;

    public SpriteAtlas(string tag, Texture2D texture, string? name = null) : this(tag, [texture], name) { }

    /// <summary>An atlas over several pages; sprites added without a page are cut from the first.</summary>
    public SpriteAtlas(string tag, IReadOnlyList<Texture2D> pages, string? name = null)
    {
        if (pages.Count == 0) throw new ArgumentException("an atlas needs a page", nameof(pages));
        Tag = tag;
        this.pages = pages.ToArray();
        Name = name ?? tag;
    }

    public string Tag { get; }
    public string Name { get; }

    /// <summary>The first page.</summary>
    public Texture2D Texture => pages[0];

    /// <summary>Every page, in order.</summary>
    public IReadOnlyList<Texture2D> Pages => pages;
    public int SpriteCount => ordered.Count;
    public bool IsDestroyed { get; private set; }

    /// <summary>Adds a sprite cut from the page.</summary>
    public Sprite Add(string name, Rect rect, Vector2? pivot = null, Vector4 border = default, int page = 0)
    {
        if (sprites.ContainsKey(name)) throw new ArgumentException($"atlas \"{Tag}\" already has a sprite \"{name}\"", nameof(name));
        if (page < 0 || page >= pages.Length) throw new ArgumentOutOfRangeException(nameof(page), $"atlas \"{Tag}\" has {pages.Length} page(s)");
        var sprite = new Sprite(pages[page], rect, pivot, name, border);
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
        foreach (var page in pages) page.Destroy();
    }

    /// <summary>
    /// Reads a ".spriteatlas" description: {"tag", "texture": PNG asset name (or "textures": [PNG asset names] for
    /// several pages), "sprites": [{"name", "page"?: index, "rect": [x, y, w, h], "pivot"?: [x, y], "border"?: [l, b, r, t]}]};
    /// rectangles in pixels from the bottom-left of their page, inside it. A PNG name is looked up beside the atlas
    /// file (in the same folder of the bundle).
    /// </summary>
    internal static SpriteAtlas Parse(string assetName, byte[] json, Func<string, Texture2D> loadTexture)
    {
        using var doc = ContentJson.Parse(assetName, json);
        var root = doc.RootElement;
        var at = new ContentPath(assetName);
        if (root.ValueKind != JsonValueKind.Object) throw at.Error("an atlas must be a JSON object");
        var tag = ContentJson.RequiredString(root, "tag", at);
        var folder = assetName.LastIndexOf('/') is var slash and >= 0 ? assetName[..(slash + 1)] : "";
        var textureNames = new List<string>();
        if (root.TryGetProperty("textures", out var many))
        {
            if (root.TryGetProperty("texture", out _)) throw at.Error("give \"texture\" or \"textures\", not both");
            if (many.ValueKind != JsonValueKind.Array || many.GetArrayLength() == 0) throw at.Field("textures").Error("expected a list of PNG names");
            var i = 0;
            foreach (var item in many.EnumerateArray())
            {
                textureNames.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw at.Index("textures", i).Error("expected a PNG name"));
                i++;
            }
        }
        else textureNames.Add(ContentJson.RequiredString(root, "texture", at));
        var textures = textureNames.Select(n => loadTexture(folder + n)).ToArray();
        var atlas = new SpriteAtlas(tag, textures, Path.GetFileNameWithoutExtension(assetName));
        if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            throw at.Error("\"sprites\" must be an array");
        var index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var here = at.Index("sprites", index++);
            var name = ContentJson.RequiredString(entry, "name", here);
            var page = 0;
            if (entry.TryGetProperty("page", out var pageValue) && (!pageValue.TryGetInt32(out page) || page < 0 || page >= textures.Length))
                throw here.Field("page").Error($"expected a page index below {textures.Length}");
            var texture = textures[page];
            var rect = ContentJson.ReadRect(ContentJson.Required(entry, "rect", here), here.Field("rect"));
            if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
                throw here.Error($"rect {rect} is not inside the {texture.Width}×{texture.Height} page");
            Vector2? pivot = entry.TryGetProperty("pivot", out var p) ? ContentJson.ReadVector2(p, here.Field("pivot")) : null;
            var border = entry.TryGetProperty("border", out var b) ? ContentJson.ReadVector4(b, here.Field("border")) : default;
            if (atlas.sprites.ContainsKey(name)) throw here.Error($"sprite \"{name}\" appears twice");
            atlas.Add(name, rect, pivot, border, page);
        }
        return atlas;
    }

    public override string ToString() => $"{Name} (tag {Tag})";
}
