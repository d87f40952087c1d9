using System.Text.Json;
using System.Text.RegularExpressions;
using Tamsel.Testing;

namespace Tamsel.GameTests.Content;

/// <summary>
/// Every tip of every level of the packaged list, in every language the game lists, laid out as the tip window
/// draws it (the game's font, the tip text's own size and width), never ends with a lone word on its last line: a
/// word left alone under a full line reads as if the tip had broken off. The window keeps the line breaks of the
/// logical screen at every window size, so one layout at the logical size stands for all of them.
/// </summary>
public sealed partial class LevelTipsLastLineTests
{
    private static readonly string content = ContentPaths.Root;

    /// <summary>
    /// Tips that may end on a lone word, by language and key, each with the reason the language cannot avoid it.
    /// </summary>
    private static readonly Dictionary<(string Language, string Key), string> allowed = new();

    /// <summary>The count placeholders a level fills in at run time stand for one or two digits.</summary>
    private static readonly string[] counts = ["7", "17"];

    private static readonly Lazy<FontAdvances> font = new(() => FontAdvances.Load(GameFontPath()));

    private sealed record Tip(string Key, float Size, float Width, string? WordKey);

    /// <summary>The codes of the languages the game lists.</summary>
    private static List<string> LanguageCodes()
    {
        using var languages = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "localization", "languages.json")));
        return languages.RootElement.EnumerateArray().Select(l => l.GetProperty("code").GetString()!).ToList();
    }

    public static TheoryData<string> Languages() => new(LanguageCodes());

    /// <summary>The font the game draws with, as its settings name it.</summary>
    private static string GameFontPath()
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "settings.json")));
        return settings.RootElement.GetProperty("fontPath").GetString()!;
    }

    [GeneratedRegex(@"[\p{L}\p{N}]")]
    private static partial Regex WordCharacter();

    [GeneratedRegex(@"%[A-Z]+%|\{0\}")]
    private static partial Regex Placeholder();

    /// <summary>The words of a line: its pieces between spaces of any kind that hold a letter or digit.</summary>
    private static int Words(string line)
        => line.Split([' ', '\u00A0', '\u202F', '\u2009', '\t'], StringSplitOptions.RemoveEmptyEntries).Count(WordCharacter().IsMatch);

    /// <summary>Whether a text laid out over more than one line leaves a single word on its last.</summary>
    private static bool EndsOnALoneWord(string[] lines) => lines.Length > 1 && Words(lines[^1]) == 1;

    private static JsonElement? Component(JsonElement node, Func<string, bool> type)
    {
        if (!node.TryGetProperty("components", out var components)) return null;
        foreach (var c in components.EnumerateArray())
            if (type(c.GetProperty("type").GetString()!)) return c;
        return null;
    }

    private static IEnumerable<JsonElement> Nodes(JsonElement node)
    {
        yield return node;
        if (!node.TryGetProperty("children", out var children)) yield break;
        foreach (var child in children.EnumerateArray())
            foreach (var found in Nodes(child)) yield return found;
    }

    /// <summary>Every tip text of the packaged list's levels: its key, size and width as the template gives them.</summary>
    private static List<Tip> Tips()
    {
        var tips = new List<Tip>();
        foreach (var level in LevelContent.ParseLevelsList(File.ReadAllBytes(Path.Combine(content, LevelContent.ListFile(0)))).Skip(1))
        {
            using var template = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, LevelContent.Folder, level, level + ".prefab")));
            foreach (var tip in Nodes(template.RootElement))
            {
                if (Component(tip, t => t.StartsWith("GameLevelTip", StringComparison.Ordinal)) is not { } behaviour) continue;
                var wordKey = behaviour.GetProperty("fields").TryGetProperty("CorrectValueStringId", out var id) ? id.GetString() : null;
                foreach (var node in Nodes(tip))
                {
                    if (Component(node, t => t == "TextLabel") is not { } label || Component(node, t => t == "LocalizableText") is not { } text) continue;
                    var fields = label.GetProperty("fields");
                    var size = fields.TryGetProperty("fontSize", out var s) ? s.GetSingle() : 40f;
                    var width = node.GetProperty("rect").GetProperty("sizeDelta")[0].GetSingle();
                    tips.Add(new Tip(text.GetProperty("fields").GetProperty("value").GetString()!, size, width, wordKey));
                }
            }
        }
        return tips;
    }

    /// <summary>The texts a tip can show: its placeholders filled with every kind of value the level puts there.</summary>
    private static IEnumerable<string> Shown(string text, string? word)
    {
        if (!Placeholder().IsMatch(text)) return [text];
        return word is not null ? [text.Replace("{0}", word)] : counts.Select(n => Placeholder().Replace(text, n));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TestNoTipEndsWithALoneWordOnItsLastLine(string language)
    {
        using var terms = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "localization", language + ".json")));
        var table = terms.RootElement.GetProperty("terms");
        var tips = Tips();
        Assert.True(tips.Count > 200, $"only {tips.Count} tip texts found in the level templates");
        var lone = new List<string>();
        foreach (var tip in tips)
        {
            var text = table.GetProperty(tip.Key).GetString()!;
            var word = tip.WordKey is { } k ? table.GetProperty(k).GetString() : null;
            var endings = Shown(text, word).Select(shown => LaidOutText.Lines(shown, tip.Size, tip.Width, font.Value.Measure)).ToList();
            if (allowed.TryGetValue((language, tip.Key), out var reason))
            {
                Assert.False(string.IsNullOrWhiteSpace(reason), $"{language} {tip.Key} may end on a lone word without a reason");
                Assert.True(endings.Any(EndsOnALoneWord), $"{language} {tip.Key} may end on a lone word but no longer does: drop it from the list");
                continue;
            }
            foreach (var lines in endings.Where(EndsOnALoneWord))
                lone.Add($"{tip.Key}: {string.Join(" | ", lines)}");
        }
        Assert.True(lone.Count == 0, $"{lone.Count} {language} tips end with a lone word:\n" + string.Join("\n", lone));
    }

    /// <summary>The check itself: texts laid out at widths made from their own words, so each case knows its lines.</summary>
    [Theory]
    [InlineData("Tap the lid twice.", "Tap the lid twice.", false)]
    [InlineData("Tap the lid and then tap it again.", "Tap the lid and then tap it", true)]
    [InlineData("Tap the lid and then tap it again.", "Tap the lid and then tap", false)]
    [InlineData("Regarde bien dessus\u202F!", "Regarde bien", true)]
    [InlineData("Regarde bien dessus\u202F!", "Regarde bien dessus\u202F!", false)]
    [InlineData("Tippe auf — Los.", "Tippe auf —", true)]
    [InlineData("Держи телефон ровно.", "Держи телефон", true)]
    public void TestTheCheckFindsALoneLastWordWhereTheLinesBreak(string text, string firstLine, bool lone)
    {
        var width = font.Value.Measure(firstLine, 56) + 1;
        var lines = LaidOutText.Lines(text, 56, width, font.Value.Measure);
        Assert.Equal(firstLine, lines[0]);
        Assert.Equal(lone, EndsOnALoneWord(lines));
    }

    /// <summary>
    /// The widths these checks lay out with are the window's own: for every tip text in every language, the advances
    /// read from the game's font file measure what the window's font library measures with that font.
    /// </summary>
    [DisplayFact]
    public void TestTheFontFileMeasuresTipsAsTheWindowsFontDoes()
    {
        using var host = new Tamsel.Engine.HeadlessHost(new System.Numerics.Vector2(320, 240));
        using var window = new Tamsel.Engine.Raylib.DesktopWindow(host.Loop, new Tamsel.Engine.Raylib.WindowOptions { Unpaced = true, ScreenshotFolder = Path.GetTempPath() });
        var texts = new List<string>();
        foreach (var language in LanguageCodes())
        {
            using var terms = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "localization", language + ".json")));
            var table = terms.RootElement.GetProperty("terms");
            texts.AddRange(Tips().Select(t => table.GetProperty(t.Key).GetString()!));
        }
        texts.Add("4\u00A01\u00A07\u00A02 réussi\u202F!");
        var codepoints = texts.SelectMany(t => t.EnumerateRunes()).Select(r => r.Value).Where(c => c >= 32).Append(' ').Distinct().ToArray();
        var library = Raylib_cs.Raylib.LoadFontEx(GameFontPath(), FontAdvances.BaseSize, codepoints, codepoints.Length);
        try
        {
            Assert.True(library.GlyphCount > 0, "the window's font library read no glyphs from the game's font");
            foreach (var text in texts)
            {
                // The library reads no advance for a no-break space; the window gives it the room of a space.
                var measured = Raylib_cs.Raylib.MeasureTextEx(library, text.Replace('\u00A0', ' ').Replace('\u202F', ' '), 56, 0).X;
                Assert.True(MathF.Abs(measured - font.Value.Measure(text, 56)) < 0.01f, $"\"{text}\" measures {measured} in the window, {font.Value.Measure(text, 56)} from the font file");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFont(library);
        }
    }
}
