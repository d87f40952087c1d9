/*
 * Checks LocaleManager's lookups, number reading and formatting, the labels that LocalizableText
 * renders, and, in a second class, the IniReader parser. The constructor installs two sets of
 * terms: the first is current at the start, the second is reached by switching to "German". Label
 * tests build a scene object through Label, which steps a frame so the text is rendered, and read
 * it back through LabelOf. The ini tests need no fixture.
 */
using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel.GameTests;

public sealed class LocalizationTests : IDisposable
{
    private readonly GameFixture f = new();
    private readonly LocalizationService Localization;

    /// <summary>
    /// Field initializers run before this body, so the fixture already exists when the terms are
    /// installed.
    /// </summary>
    public LocalizationTests() => Localization = TestTerms.Install(
        new() { ["level"] = "Level {0} of {0}", ["count"] = "12", ["word"] = "twelve", ["hello"] = "Hello" },
        new() { ["level"] = "Stufe {0} von {0}", ["hello"] = "Hallo" });

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("hello", "Hello")]
    [InlineData("missing_key", "missing_key")]
    public void TestLookupsFallBackToTheKey(string key, string text) => Assert.Equal(text, LocaleManager.GetString(key));

    /// <summary>
    /// "word" is translated, but as "twelve", which does not parse, so it gives the default just as
    /// a missing key does.
    /// </summary>
    [Theory]
    [InlineData("count", 12)]
    [InlineData("word", -1)]
    [InlineData("missing_key", -1)]
    public void TestNumbersReadFromTranslationsOrTheDefault(string key, int value) => Assert.Equal(value, LocaleManager.GetInt(key, -1));

    [Fact]
    public void TestFormatFillsNumberedPlaceholdersWithFormats()
        => Assert.Equal("Level 7 of 7", LocaleManager.FormatString("level", 7));

    [Fact]
    public void TestALabelRendersTheTrimmedKeyAndFillsItsPlaceholders()
    {
        var text = Label("  level  ");
        Assert.Equal("level", text.value);

        // With update false the replacement is held back and the label still shows its raw text.
        // The next call for the same placeholder supersedes it, so 6 appears and not 5.
        text.Replace("{0}", "5", update: false);
        Assert.Equal("Level {0} of {0}", LabelOf(text));
        text.Replace("{0}", "6", update: true);

        Assert.Equal("Level 6 of 6", LabelOf(text));
    }

    [Fact]
    public void TestAnUntranslatedLabelShowsNothingAndDoesNotFail()
    {
        // Unlike GetString, which returns the key itself, a label with a missing key shows an
        // empty text.
        var text = Label("missing_key");
        text.Replace("{0}", "1", update: true);
        Assert.Equal("", LabelOf(text));
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void TestALanguageSwitchRerendersEveryLiveLabelButNotADestroyedOne()
    {
        var level = Label("level");
        level.Replace("{0}", "3", update: true);
        var hello = Label("hello");
        var gone = Label("hello");
        SceneObject.Destroy(gone.SceneObject);
        f.Host.Step();

        Assert.True(Localization.SetCurrentLanguage("German"));
        // Re-rendering fills the new language's text with the replacement stored earlier, hence
        // the 3 in "Stufe 3 von 3". The destroyed label has left Instances and keeps its old text.
        LocalizableText.UpdateAll();

        Assert.Equal(("Stufe 3 von 3", "Hallo", "Hello"), (LabelOf(level), LabelOf(hello), LabelOf(gone)));
        Assert.Equal([level, hello], LocalizableText.Instances);
    }

    private LocalizableText Label(string key)
    {
        var obj = new SceneObject("label");
        obj.AddComponent<TextLabel>();
        var text = obj.AddComponent<LocalizableText>();
        text.value = key;
        f.Host.Step();
        return text;
    }

    private static string LabelOf(LocalizableText text) => text.SceneObject.GetComponent<TextLabel>()!.Text;
}

public sealed class IniReaderTests
{
    [Fact]
    public void TestSectionsKeysCaseAndEscapedNewlines()
    {
        // The doubled backslash puts a literal \n into the ini text, which the reader turns into a
        // line break. "top" stands before any section and is read without naming one. "flag" has
        // no equals sign, yet counts as present with an empty value, so the fallback "x" is not
        // used.
        var ini = new IniReader("top = 1\n[Main]\nName = a\\nb\n; comment\n# another\nflag\n");

        Assert.Equal("a\nb", ini.GetValue("name", "MAIN"));
        Assert.Equal("1", ini.GetValue("top"));
        Assert.Equal(["Main"], ini.GetSections());
        Assert.Equal(["Name", "flag"], ini.GetKeys("main"));
        Assert.Equal("", ini.GetValue("flag", "Main", "x"));
    }

    [Theory]
    [InlineData("name", "Other", "dflt", "dflt")]
    [InlineData("absent", "Main", "dflt", "dflt")]
    [InlineData("name", "Main", "dflt", "second")]
    public void TestDefaultsAndLaterValuesAndReplacedSections(string key, string section, string fallback, string expected)
    {
        // The second [Main] replaces the first, so "old" is gone. Keys ignore case, so NAME
        // overwrites name and "second" is returned.
        var ini = new IniReader("[Main]\nold = 1\n[Main]\nname = first\nNAME = second\n");
        Assert.Equal(expected, ini.GetValue(key, section, fallback));
        Assert.Empty(ini.GetKeys("nothing"));
        Assert.Equal("", ini.GetValue("old", "Main"));
    }
}
