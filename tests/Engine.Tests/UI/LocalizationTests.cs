using Tamsel.Engine;

namespace Engine.Tests.UI;

public sealed class LocalizationTests : UiFixture
{
    private readonly string folder;

    public LocalizationTests()
    {
        folder = Path.Combine(Host.DataFolder, "loc");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "languages.json"),
            """[{"name": "English", "code": "en"}, {"name": "Russian", "code": "ru"}, {"name": "German", "code": "de"}, {"name": "Evil", "code": "../x"}]""");
        File.WriteAllText(Path.Combine(folder, "en.json"), """{"name": "English", "code": "en", "terms": {"HELLO": "Hello", "ONLY_EN": "English only"}}""");
        File.WriteAllText(Path.Combine(folder, "ru.json"), """{"name": "Russian", "code": "ru", "terms": {"HELLO": "Привет"}}""");
        // German has no file.
    }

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

    [Fact]
    public void TestATermMissingInTheCurrentLanguageGivesNoneLoggedOnceAndTheKeyOnAsk()
    {
        var s = Make("ru-RU");
        Assert.Equal("Привет", s.GetTermTranslation("HELLO"));
        Assert.Null(s.GetTermTranslation("ONLY_EN"));
        Assert.Null(s.GetTermTranslation("ONLY_EN"));
        Assert.Equal("ONLY_EN", s.GetTextOrKey("ONLY_EN"));
        Assert.Single(Host.Log, l => l.Kind == LogKind.Warning && l.Text.Contains("\"ONLY_EN\" has no text in Russian"));
    }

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
        s.LanguageChanged += heard.Add;
        s.CurrentLanguage.BindChanged((old, now) => heard.Add($"{old}->{now}"));

        Assert.True(s.SetCurrentLanguage("russian"));
        Assert.True(s.SetCurrentLanguage("Russian"));
        Assert.False(s.SetCurrentLanguage("Klingon"));
        Assert.Equal(["English->Russian", "Russian"], heard);
        Assert.Equal("ru", s.CurrentLanguageCode);

        Assert.Equal("Russian", Make("en-US").CurrentLanguage.Value);
    }

    [Fact]
    public void TestThePackagedLanguagesAreTheSevenAndOthersHoldNoTermEnglishLacks()
    {
        var s = new LocalizationService(Path.Combine(ContentRoot, "localization"), null, "en");
        Assert.Equal(["English", "Russian", "German", "Spanish", "French", "Italian", "Portuguese"], s.LanguageNames);
        var english = s.Languages[0].Terms;
        foreach (var language in s.Languages)
        {
            Assert.All(language.Terms.Keys, k => Assert.True(english.ContainsKey(k), $"{language.Name} has {k}, English lacks it"));
            Assert.True(language.Terms.ContainsKey("LANGUAGE_" + language.Name.ToUpperInvariant()));
        }
        Assert.Empty(Host.Errors);
    }
}
