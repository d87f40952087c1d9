using System.Text.Json;
using System.Text.RegularExpressions;
using Tamsel.Testing;

namespace Tamsel.GameTests.Content;

/// <summary>
/// Every tip of every level of the packaged list, in every language the game lists, laid out as the tip window
/// draws it (the game's font, the tip text's own size and width), never ends with a lone word on its last line: a
/// word left alone under a full line reads as if the tip had broken off. Laid out so, every tip also fits inside
/// its box (the lines past its bottom are drawn over the next tip or cut off) and opens no line with a dash or a
/// mark that belongs to the word before it. The window keeps the line breaks of the logical screen at every window
/// size, so one layout at the logical size stands for all of them.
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

    private sealed record Tip(string Key, float Size, float Width, float Height, string? WordKey);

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
                    var box = node.GetProperty("rect").GetProperty("sizeDelta");
                    tips.Add(new Tip(text.GetProperty("fields").GetProperty("value").GetString()!, size, box[0].GetSingle(), box[1].GetSingle(), wordKey));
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

    /// <summary>Marks that close or join what stands before them, so a line may not start with one.</summary>
    private const string closingMarks = "\u2014\u2013\u2012\u2010-,.;:!?\u2026)]}\u00BB\u201D\u2019%";

    /// <summary>Whether the lines of a text laid out at <paramref name="size"/> pixels stand taller than <paramref name="height"/>.</summary>
    private static bool Overflows(string[] lines, float size, float height)
        => lines.Length * size * Tamsel.Engine.RichTextLayout.LineHeightPerSize > height + 0.5f;

    /// <summary>Whether a line after the first opens with a dash or a closing mark.</summary>
    private static bool OpensALineWithAMark(string[] lines) => lines.Skip(1).Any(l => l.Length > 0 && closingMarks.Contains(l[0]));

    /// <summary>The tips of one language, each with the layouts of every text it can show.</summary>
    private static List<(Tip Tip, List<string[]> Layouts)> LaidOutTips(string language)
    {
        using var terms = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "localization", language + ".json")));
        var table = terms.RootElement.GetProperty("terms");
        var tips = Tips();
        Assert.True(tips.Count > 200, $"only {tips.Count} tip texts found in the level templates");
        return tips.Select(tip =>
        {
            var text = table.GetProperty(tip.Key).GetString()!;
            var word = tip.WordKey is { } k ? table.GetProperty(k).GetString() : null;
            return (tip, Shown(text, word).Select(shown => LaidOutText.Lines(shown, tip.Size, tip.Width, font.Value.Measure)).ToList());
        }).ToList();
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TestEveryTipFitsInsideItsBox(string language)
    {
        var over = LaidOutTips(language)
            .SelectMany(t => t.Layouts.Where(lines => Overflows(lines, t.Tip.Size, t.Tip.Height))
                .Select(lines => $"{t.Tip.Key}: {lines.Length} lines in {t.Tip.Height} px: {string.Join(" | ", lines)}"))
            .ToList();
        Assert.True(over.Count == 0, $"{over.Count} {language} tips run past the bottom of their box:\n" + string.Join("\n", over));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TestNoTipOpensALineWithADashOrAClosingMark(string language)
    {
        var opened = LaidOutTips(language)
            .SelectMany(t => t.Layouts.Where(OpensALineWithAMark).Select(lines => $"{t.Tip.Key}: {string.Join(" | ", lines)}"))
            .ToList();
        Assert.True(opened.Count == 0, $"{opened.Count} {language} tips open a line with a dash or a closing mark:\n" + string.Join("\n", opened));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TestNoTipEndsWithALoneWordOnItsLastLine(string language)
    {
        var lone = new List<string>();
        foreach (var (tip, endings) in LaidOutTips(language))
        {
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

    /// <summary>The fit check: words of one width laid out two to a line, in boxes just taller and just shorter than their lines.</summary>
    [Theory]
    [InlineData(6, 201.6f, false)]
    [InlineData(6, 202f, false)]
    [InlineData(6, 201f, true)]
    [InlineData(8, 300f, false)]
    [InlineData(10, 300f, true)]
    [InlineData(1, 67.2f, false)]
    [InlineData(2, 67.2f, false)]
    [InlineData(3, 67.2f, true)]
    public void TestTheFitCheckFindsLinesPastTheBottomOfTheBox(int words, float height, bool over)
    {
        var text = string.Join(" ", Enumerable.Repeat("tap", words));
        var lines = LaidOutText.Lines(text, 56, font.Value.Measure("tap tap", 56) + 1, font.Value.Measure);
        Assert.Equal((words + 1) / 2, lines.Length);
        Assert.Equal(over, Overflows(lines, 56, height));
    }

    /// <summary>The mark check: texts laid out at widths made from their own words, so each case knows where its lines break.</summary>
    [Theory]
    [InlineData("Tippe auf — Los.", "Tippe auf", true)]
    [InlineData("Tippe auf\u00A0— Los.", "Tippe", false)]
    [InlineData("Regarde bien dessus !", "Regarde bien dessus", true)]
    [InlineData("Regarde bien dessus\u202F!", "Regarde bien", false)]
    [InlineData("Tap it, then wait.", "Tap", false)]
    [InlineData("Tap it , then wait.", "Tap it", true)]
    [InlineData("Держи телефон… ровно.", "Держи", false)]
    [InlineData("Держи телефон … ровно.", "Держи телефон", true)]
    public void TestTheMarkCheckFindsALineOpenedByADashOrAClosingMark(string text, string firstLine, bool opened)
    {
        var lines = LaidOutText.Lines(text, 56, font.Value.Measure(firstLine, 56) + 1, font.Value.Measure);
        Assert.Equal(firstLine, lines[0]);
        Assert.Equal(opened, OpensALineWithAMark(lines));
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
