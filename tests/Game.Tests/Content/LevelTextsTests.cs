/*
 * Checks the texts in the packaged level templates by walking their JSON directly, without
 * starting the game. Levels feeds both theories, so each listed level is its own test case. One
 * theory gathers the text keys with Keys and looks each up in the term table of every listed
 * language; the other uses LaterLabelsWithText to find localized labels that start hidden yet
 * carry text in the template. Both walkers are recursive and lazy, and read elements that live
 * only as long as their JsonDocument, so the document has to stay open while results are drawn.
 */
using System.Text.Json;

namespace Tamsel.GameTests.Content;

/// <summary>
/// Every text a level of the packaged list shows or hands on (its labels' keys and its win note) is translated in
/// every language the game lists, so no player sees a key or an English line in the middle of their language.
/// </summary>
public sealed class LevelTextsTests
{
    private static readonly string content = ContentPaths.Root;

    /// <summary>
    /// Yields the keys at this node, then descends into every property and array item, so
    /// components nested inside another's fields are found too. A key used several times comes out
    /// several times; the caller removes the repeats.
    /// </summary>
    private static IEnumerable<string> Keys(JsonElement node)
    {
        if (node.ValueKind == JsonValueKind.Object)
        {
            if (node.TryGetProperty("type", out var type) && node.TryGetProperty("fields", out var fields))
            {
                if (type.GetString() == "LocalizableText" && fields.TryGetProperty("value", out var value)) yield return value.GetString()!;
                if (type.GetString() == "GameLevel" && fields.TryGetProperty("WinNote", out var note)) yield return note.GetString()!;
            }
            foreach (var property in node.EnumerateObject())
                foreach (var key in Keys(property.Value)) yield return key;
        }
        else if (node.ValueKind == JsonValueKind.Array)
            foreach (var item in node.EnumerateArray())
                foreach (var key in Keys(item)) yield return key;
    }

    /// <summary>
    /// Leaves out the first entry of the parsed list and makes one case of each other entry.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var level in LevelContent.ParseLevelsList(File.ReadAllBytes(Path.Combine(content, LevelContent.ListFile(0)))).Skip(1)) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TestEveryTextOfTheLevelIsTranslatedInEveryLanguage(string level)
    {
        using var template = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, LevelContent.Folder, level, level + ".prefab")));
        var keys = Keys(template.RootElement).Distinct().ToList();
        // Without this, a template in which the walk recognises nothing would pass with no key
        // checked.
        Assert.NotEmpty(keys);
        using var languages = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "localization", "languages.json")));
        var codes = languages.RootElement.EnumerateArray().Select(l => l.GetProperty("code").GetString()!).ToList();
        // Pins the number of languages, so adding or dropping one in languages.json means changing
        // this count as well.
        Assert.Equal(7, codes.Count);
        foreach (var code in codes)
        {
            using var terms = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "localization", code + ".json")));
            var table = terms.RootElement.GetProperty("terms");
            // A missing key fails before its text is touched, and a text of nothing but spaces
            // counts as missing.
            foreach (var key in keys)
                Assert.True(table.TryGetProperty(key, out var text) && text.GetString()!.Trim().Length > 0, $"{level}: \"{key}\" has no {code} text");
        }
    }

    // The localized labels of objects that start switched off, outside the tips, with the text their template gives them.
    private static IEnumerable<string> LaterLabelsWithText(JsonElement node, string path, bool off)
    {
        var name = node.TryGetProperty("name", out var n) ? n.GetString()! : "";
        path = path.Length == 0 ? name : path + "/" + name;
        // Being off is handed down: below a switched-off object everything counts as off, even a
        // child whose own flag is true. An object without the flag counts as on unless a parent is
        // off.
        off |= node.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False;
        // Ends the walk for the whole subtree, not just for this object.
        if (name == "Tips") yield break;
        if (off && node.TryGetProperty("components", out var components))
        {
            var types = components.EnumerateArray().Select(c => c.GetProperty("type").GetString()).ToList();
            // Both components must sit on the same object. For a hidden Panel under Level whose
            // child Label has both and the text Done, the result is Level/Panel/Label ("Done").
            // The _text field is read only when text is absent, so an empty text settles it.
            if (types.Contains("LocalizableText"))
                foreach (var c in components.EnumerateArray().Where(c => c.GetProperty("type").GetString() == "TextLabel"))
                    if (c.TryGetProperty("fields", out var fields)
                        && (fields.TryGetProperty("text", out var text) || fields.TryGetProperty("_text", out text)) && text.GetString() is { Length: > 0 } shown)
                        yield return $"{path} (\"{shown}\")";
        }
        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                foreach (var found in LaterLabelsWithText(child, path, off)) yield return found;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TestALocalizedLabelThatComesUpDuringPlayHoldsNoTextOfItsOwn(string level)
    {
        // It is drawn in the frame it is switched on, before its translation is put in.
        using var template = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, LevelContent.Folder, level, level + ".prefab")));
        // The walk starts with an empty path, so the root's name opens each path without a slash,
        // and a failure lists the labels found.
        Assert.Empty(LaterLabelsWithText(template.RootElement, "", false));
    }
}
