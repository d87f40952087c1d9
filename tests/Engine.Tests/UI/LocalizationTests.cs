/*
 * Tests how the localization service loads languages, picks the current one and looks up terms.
 * The constructor writes a small language folder with deliberate gaps into the host's data folder,
 * and Make builds a service over it using the host's preferences. Services made within one test
 * therefore share a stored choice. The last test reads the packaged content instead and checks it
 * for consistency.
 */
using Tamsel.Engine;

namespace Engine.Tests.UI;

public sealed class LocalizationTests : UiFixture
{
    private readonly string folder;

    public LocalizationTests()
    {
        folder = Path.Combine(Host.DataFolder, "loc");
        Directory.CreateDirectory(folder);
        // The list names more than can be loaded: German has no file, and the fourth entry's code
        // is a path instead of a plain language code. Only English and Russian should survive. The
        // test class is constructed anew for each case, so every case starts from these files.
        File.WriteAllText(Path.Combine(folder, "languages.json"),
            """[{"name": "English", "code": "en"}, {"name": "Russian", "code": "ru"}, {"name": "German", "code": "de"}, {"name": "Evil", "code": "../x"}]""");
        File.WriteAllText(Path.Combine(folder, "en.json"), """{"name": "English", "code": "en", "terms": {"HELLO": "Hello", "ONLY_EN": "English only"}}""");
        File.WriteAllText(Path.Combine(folder, "ru.json"), """{"name": "Russian", "code": "ru", "terms": {"HELLO": "Привет"}}""");
        // German has no file.
    }

    /// <summary>
    /// The culture stands for the system locale and matters only while the preferences hold no
    /// chosen language.
    /// </summary>
    private LocalizationService Make(string culture = "en-US") => new(folder, Host.Loop.Preferences, culture);

    [Fact]
    public void TestMissingFilesAndBadEntriesAreLoggedAndTheRestLoads()
    {
        var s = Make();
        Assert.Equal(["English", "Russian"], s.LanguageNames);
        Assert.False(s.HasLanguage("German"));
        Assert.Contains(Host.Errors, e => e.Contains("de.json") && e.Contains("German is not available"));
        Assert.Contains(Host.Errors, e => e.Contains("usable"));
    }

    [Theory]
    [InlineData("ru-RU", "HELLO", "Привет", false)]
    [InlineData("ru-RU", "ONLY_EN", "English only", true)]     // a gap in the translation shows the English text
    [InlineData("ru-RU", "NOWHERE", null, true)]               // English lacks it too: none, the caller decides
    [InlineData("en-US", "ONLY_EN", "English only", false)]
    [InlineData("en-US", "NOWHERE", null, true)]
    [InlineData("ru-RU", "", null, false)]
    public void TestATermMissingInTheCurrentLanguageFallsBackToEnglishAndIsLoggedOnce(string culture, string term, string? text, bool logged)
    {
        // Three lookups follow, yet a gap gives exactly one warning, so the service has to
        // remember which terms it reported. An empty term yields null without any warning, and
        // GetTextOrKey turns each null into the term itself.
        var s = Make(culture);
        Assert.Equal(text, s.GetTermTranslation(term));
        Assert.Equal(text, s.GetTermTranslation(term));
        Assert.Equal(text ?? term, s.GetTextOrKey(term));
        Assert.Equal(logged ? 1 : 0, Host.Log.Count(l => l.Kind == LogKind.Warning && l.Text.Contains($"\"{term}\" has no text in {s.CurrentLanguage.Value}")));
    }

    [Fact]
    public void TestAGapFollowsTheLanguageSwitch()
    {
        var s = Make();
        Assert.Equal("Hello", s.GetTermTranslation("HELLO"));
        s.SetCurrentLanguage("Russian");
        Assert.Equal("Привет", s.GetTermTranslation("HELLO"));
        Assert.Equal("English only", s.GetTermTranslation("ONLY_EN"));
    }

    /// <summary>
    /// The language part of the culture decides, not the region: en-GB still finds "en". Unlisted,
    /// unloaded and empty cultures all end at English.
    /// </summary>
    [Theory]
    [InlineData("ru-RU", "Russian")]
    [InlineData("en-GB", "English")]
    [InlineData("de-DE", "English")]   // listed, but its file is missing
    [InlineData("ja-JP", "English")]
    [InlineData("", "English")]
    public void TestTheFirstLanguageFollowsTheSystemWhenItIsAvailable(string culture, string expected)
        => Assert.Equal(expected, Make(culture).CurrentLanguage.Value);

    [Fact]
    public void TestAChosenLanguageIsRememberedOverTheSystemLocaleAndChangesNotifyOnce()
    {
        var s = Make();
        var heard = new List<string>();
        // LanguageChanged is subscribed first, but the expected list has the property's change
        // ahead of it. The order therefore comes from the service: the value changes, then the
        // event is raised.
        s.LanguageChanged += heard.Add;
        s.CurrentLanguage.BindChanged((old, now) => heard.Add($"{old}->{now}"));

        Assert.True(s.SetCurrentLanguage("russian"));
        // Choosing the current language again succeeds but notifies nobody. The call before it
        // shows that names match regardless of case.
        Assert.True(s.SetCurrentLanguage("Russian"));
        Assert.False(s.SetCurrentLanguage("Klingon"));
        Assert.Equal(["English->Russian", "Russian"], heard);
        Assert.Equal("ru", s.CurrentLanguageCode);

        // A second service on the same preferences gets an English locale and still starts in
        // Russian, so the choice was stored by SetCurrentLanguage.
        Assert.Equal("Russian", Make("en-US").CurrentLanguage.Value);
    }

    [Fact]
    public void TestThePackagedLanguagesAreTheSevenAndOthersHoldNoTermEnglishLacks()
    {
        // Null preferences mean no stored choice can influence the result.
        var s = new LocalizationService(Path.Combine(ContentRoot, "localization"), null, "en");
        Assert.Equal(["English", "Russian", "German", "Spanish", "French", "Italian", "Portuguese"], s.LanguageNames);
        var english = s.Languages[0].Terms;
        foreach (var language in s.Languages)
        {
            // A term that English lacks would have no fallback text in the other languages, so
            // English must hold the full set of keys.
            Assert.All(language.Terms.Keys, k => Assert.True(english.ContainsKey(k), $"{language.Name} has {k}, English lacks it"));
            // Each language must name itself, for example LANGUAGE_GERMAN in the German terms.
            // Adding a language therefore needs this key there and, by the check above, in English
            // too.
            Assert.True(language.Terms.ContainsKey("LANGUAGE_" + language.Name.ToUpperInvariant()));
        }
        Assert.Empty(Host.Errors);
    }
}
