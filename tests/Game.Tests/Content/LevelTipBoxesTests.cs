using System.Text.Json;

namespace Tamsel.GameTests.Content;

/// <summary>
/// The tip window shows a copy of each tip the level names, at the size its template gives it. A tip or tip text
/// without a box of its own gets the default one, a hundred pixels wide, and its words then stand one under another
/// far past the window; so every tip of every listed level, and every label in it, has a box about as wide as the
/// window's text column.
/// </summary>
public sealed class LevelTipBoxesTests
{
    private static readonly string content = ContentPaths.Root;
    private const float NarrowestTip = 800;
    private const float LowestTip = 200;

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var level in LevelContent.ParseLevelsList(File.ReadAllBytes(Path.Combine(content, LevelContent.ListFile(0)))).Skip(1)) data.Add(level);
        return data;
    }

    /// <summary>The object at a slash path of names below the template's root.</summary>
    private static JsonElement? At(JsonElement root, string path)
    {
        var node = root;
        foreach (var name in path.Split('/'))
        {
            if (!node.TryGetProperty("children", out var children)) return null;
            var next = children.EnumerateArray().Where(c => c.TryGetProperty("name", out var n) && n.GetString() == name).ToList();
            if (next.Count == 0) return null;
            node = next[0];
        }
        return node;
    }

    /// <summary>The paths the level's tip list refers to.</summary>
    private static List<string> TipPaths(JsonElement root)
    {
        var paths = new List<string>();
        foreach (var component in root.GetProperty("components").EnumerateArray())
            if (component.TryGetProperty("fields", out var fields) && fields.TryGetProperty("Tips", out var tips) && tips.ValueKind == JsonValueKind.Array)
                paths.AddRange(tips.EnumerateArray().Select(t => t.GetProperty("ref").GetString()!));
        return paths;
    }

    private static bool HasLabel(JsonElement node)
        => node.TryGetProperty("components", out var components)
           && components.EnumerateArray().Any(c => c.TryGetProperty("type", out var t) && t.GetString() == "TextLabel");

    private static IEnumerable<(string Path, JsonElement Node)> Labels(JsonElement node, string path)
    {
        if (HasLabel(node)) yield return (path, node);
        if (!node.TryGetProperty("children", out var children)) yield break;
        foreach (var child in children.EnumerateArray())
            foreach (var found in Labels(child, path + "/" + child.GetProperty("name").GetString()))
                yield return found;
    }

    private static void AssertBox(string level, string path, JsonElement node)
    {
        var size = node.TryGetProperty("rect", out var rect) && rect.TryGetProperty("sizeDelta", out var box) ? box : (JsonElement?)null;
        Assert.True(size is not null, $"{level}: \"{path}\" has no box of its own");
        var width = size.Value[0].GetSingle();
        var height = size.Value[1].GetSingle();
        Assert.True(width >= NarrowestTip && height >= LowestTip, $"{level}: \"{path}\" is {width} × {height}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TestEveryTipAndItsTextHaveAWindowWideBox(string level)
    {
        using var template = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, LevelContent.Folder, level, level + ".prefab")));
        var root = template.RootElement;
        var tips = TipPaths(root);
        Assert.NotEmpty(tips);
        foreach (var path in tips)
        {
            var tip = At(root, path);
            Assert.True(tip is not null, $"{level}: the tip \"{path}\" is not in the template");
            AssertBox(level, path, tip.Value);
            var labels = Labels(tip.Value, path).ToList();
            Assert.NotEmpty(labels);
            foreach (var (labelPath, label) in labels) AssertBox(level, labelPath, label);
        }
    }
}
