/*
 * Checks that the harness's ShowTips and ShowWin bring up the game's windows with the right texts.
 * Play starts a session with a stored language and a balance of 7, and each test opens level 1 and
 * lets half a second pass before asking for a window. The expected text comes from Term, which
 * reads the language's JSON file directly, so the comparison does not lean on the localization
 * code under test.
 */
using System.Text.Json;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

/// <summary>
/// The harness's way to bring up a level's tip window and win window for a look at them: the tips bought and the
/// win note, in the language the session was started in, without tip money changing hands.
/// </summary>
public sealed class ShownTipsAndWinTests
{
    /// <summary>
    /// With two levels the opened level 1 is not the last one, so a win leads to the normal win
    /// window; the test of the final window passes 1 instead.
    /// </summary>
    private static LevelPlay Play(string bundle, string language, int levels = 2)
        => new(Enumerable.Repeat(bundle, levels).ToArray(), f =>
        {
            f.Prefs.SetString(LocalizationService.PreferenceKey, language);
            f.Prefs.SetInt("TipMoney", 7);
        });

    /// <summary>A term as the language's own file holds it.</summary>
    private static string Term(string code, string key)
    {
        // GetProperty throws on a missing key, so an absent term fails the test instead of being
        // compared as null.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(ContentPaths.Root, "localization", code + ".json")));
        return doc.RootElement.GetProperty("terms").GetProperty(key).GetString()!;
    }

    /// <summary>
    /// Keeps only live, visible children that carry a GameLevelTip, which leaves out anything else
    /// the container holds. The order is that of the container's children.
    /// </summary>
    private static List<string> ShownTips(TipWindow window)
        => window.Container!.Children.Select(c => c.SceneObject)
            .Where(o => o.ActiveInHierarchy && !o.IsDestroyed && o.GetComponent<GameLevelTip>() is not null)
            .Select(o => o.GetComponentInChildren<TextLabel>()!.Text).ToList();

    // level × language × tips bought → the tips the window shows, in order.
    [Theory]
    [InlineData("drag_clouds_sun", "Spanish", "es", 1)]
    [InlineData("drag_clouds_sun", "French", "fr", 2)]
    [InlineData("count_sheep", "German", "de", 2)]
    public void TestTheTipWindowShowsTheBoughtTipsInTheSessionsLanguage(string bundle, string language, string code, int tips)
    {
        using var p = Play(bundle, language);
        p.Open(1);
        p.StepSeconds(0.5);

        var window = p.ShowTips(tips);

        // For count_sheep with two tips the keys are level_count_sheep_tip1 and
        // level_count_sheep_tip2.
        var expected = Enumerable.Range(1, tips).Select(i => Term(code, $"level_{bundle}_tip{i}")).ToList();
        Assert.Equal(expected, ShownTips(window));
        // Unchanged from the start, so the tips were shown without being paid for.
        Assert.Equal(7, GameState.TipMoney.Value);

        p.HideTips();
        Assert.False(window.SceneObject.ActiveInHierarchy);
        Assert.NotNull(p.Level);
    }

    [Fact]
    public void TestATipCountTheLevelDoesNotHaveIsRefused()
    {
        using var p = Play("drag_clouds_sun", "English");
        p.Open(1);
        p.StepSeconds(0.5);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.ShowTips(0));
        // This level has two tips, so 3 is the first count above the range and 0 the first below
        // it.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.ShowTips(3));
    }

    [Theory]
    [InlineData("count_sheep", "French", "fr")]
    [InlineData("drag_clouds_sun", "Spanish", "es")]
    public void TestTheWinWindowShowsTheLevelsOwnNoteInTheSessionsLanguage(string bundle, string language, string code)
    {
        using var p = Play(bundle, language);
        p.Open(1);
        p.StepSeconds(0.5);

        var window = p.ShowWin();

        Assert.NotNull(window);
        Assert.Equal(Term(code, $"level_{bundle}_win"), window.NoteLabel!.Text);
        Assert.True(window.SceneObject.ActiveInHierarchy);
        // Bringing up the win window goes with the end of the level, unlike the tip window, which
        // leaves it in play.
        Assert.Null(p.Level);
    }

    [Fact]
    public void TestTheListsLastLevelEndsInTheFinalWindowAndNoWinWindow()
    {
        using var p = Play("count_sheep", "French", levels: 1);
        p.Open(1);
        p.StepSeconds(0.5);

        // Level 1 is the only level and therefore the last, so there is no win window to return.
        Assert.Null(p.ShowWin());

        Assert.NotNull(SceneObject.FindObjectOfType<GameFinalWindow>());
        Assert.False(p.WinViewShown);
    }
}
