using System.Text.Json;

namespace Tamsel.GameTests.Content;

/// <summary>
/// Every tip of a level of the packaged list brings a box the tip window can lay out: the tip window puts a copy
/// of the tip into its container as it stands, so a tip (or its text) without a size of its own would be laid
/// out at the engine's default size and read one word to a line.
/// </summary>
public sealed class LevelTipsLayoutTests
{
    private static readonly string content = ContentPaths.Root;

    private static JsonElement? Find(JsonElement node, string name)
    {
        if (node.TryGetProperty("name", out var n) && n.GetString() == name) return node;
        if (!node.TryGetProperty("children", out var children)) return null;
        foreach (var child in children.EnumerateArray())
            if (Find(child, name) is { } found) return found;
        return null;
    }

    private static bool Has(JsonElement node, string component)
        => node.TryGetProperty("components", out var components) && components.EnumerateArray().Any(c => c.GetProperty("type").GetString() == component);

    private static IEnumerable<(string Path, JsonElement Node)> All(JsonElement node, string path)
    {
        var here = path + "/" + node.GetProperty("name").GetString();
        yield return (here, node);
        if (!node.TryGetProperty("children", out var children)) yield break;
        foreach (var child in children.EnumerateArray())
            foreach (var found in All(child, here)) yield return found;
    }

    /// <summary>The box a template gives an item (its size, when its anchors meet); null when it gives none.</summary>
    private static (float Width, float Height)? Size(JsonElement node)
    {
        if (!node.TryGetProperty("rect", out var rect) || !rect.TryGetProperty("sizeDelta", out var size)) return null;
        if (rect.TryGetProperty("anchorMin", out var min) && rect.TryGetProperty("anchorMax", out var max)
            && (min[0].GetSingle() != max[0].GetSingle() || min[1].GetSingle() != max[1].GetSingle())) return null;
        return (size[0].GetSingle(), size[1].GetSingle());
    }

    private static float ContainerWidth()
    {
        using var popup = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "ui", "popups", "PopupTip.prefab")));
        var container = Find(popup.RootElement, "Container") ?? throw new InvalidOperationException("the tip window has no Container");
        return Size(container)?.Width ?? throw new InvalidOperationException("the tip window's Container has no width");
    }

    [Theory]
    [MemberData(nameof(LevelTextsTests.Levels), MemberType = typeof(LevelTextsTests))]
    public void TestEveryTipAndItsTextHaveABoxAsWideAsTheTipWindowCanShow(string level)
    {
        var container = ContainerWidth();
        using var template = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, LevelContent.Folder, level, level + ".prefab")));
        var tips = All(template.RootElement, "").Where(t => Has(t.Node, "GameLevelTip")).ToList();
        Assert.NotEmpty(tips);
        foreach (var (path, tip) in tips)
        {
            var texts = All(tip, "").Where(t => Has(t.Node, "TextLabel")).ToList();
            Assert.NotEmpty(texts);
            foreach (var (textPath, node) in texts.Prepend((path, tip)))
            {
                var size = Size(node);
                Assert.True(size is { } s && s.Width >= container / 2 && s.Width <= container && s.Height > 0,
                    $"{level}: {textPath} is {(size is { } b ? $"{b.Width} × {b.Height}" : "without a size")}; the tip window's container is {container} wide");
            }
        }
    }
}
