using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tamsel.GameTests.Content;

/// <summary>
/// Every language the game ships has a text for every term English has, and keeps English's numbered
/// placeholders, so no label is blank or shows a raw "{0}" in any language (the service falls back to English,
/// but a gap is still a translation to write).
/// </summary>
public sealed partial class PackagedLanguagesTests
{
    private static readonly string folder = Path.Combine(AppContext.BaseDirectory, "content", "localization");

    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        using var list = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "languages.json")));
        foreach (var entry in list.RootElement.EnumerateArray())
        {
            var code = entry.GetProperty("code").GetString()!;
            if (code != "en") data.Add(code);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TestAPackagedLanguageHasEveryEnglishTermWithItsPlaceholders(string code)
    {
        var english = Terms("en");
        var terms = Terms(code);
        var missing = english.Keys.Where(k => !terms.ContainsKey(k) || terms[k].Trim().Length == 0).ToList();
        Assert.True(missing.Count == 0, $"{code}.json lacks: {string.Join(", ", missing)}");
        var placeholders = english.Where(e => !Placeholders(e.Value).SetEquals(Placeholders(terms[e.Key]))).Select(e => e.Key).ToList();
        Assert.True(placeholders.Count == 0, $"{code}.json changes the placeholders of: {string.Join(", ", placeholders)}");
    }

    [Fact]
    public void TestTheListNamesMoreThanEnglish() => Assert.True(Languages().Count >= 2);

    private static Dictionary<string, string> Terms(string code)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, code + ".json")));
        return doc.RootElement.GetProperty("terms").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "");
    }

    private static HashSet<string> Placeholders(string text) => [.. PlaceholderPattern().Matches(text).Select(m => m.Value)];

    [GeneratedRegex(@"\{\d+[^}]*\}")]
    private static partial Regex PlaceholderPattern();
}
