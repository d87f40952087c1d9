/*
 * Exercises the rules by which a level is won, failed and reset, how its detectors are found, and
 * how tip placeholders are filled. Most tests go through Shown, which replaces the played level
 * with one built in code; they then complete detectors, call the level or send the animation
 * messages, and read the outcome from the harness's signs, log and counters. xUnit creates the
 * class anew for each test case, so the harness in the field starts fresh each time and is
 * disposed with the instance.
 */
using Corvane.Utils;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests;

/// <summary>A detector completed by hand.</summary>
public sealed class ProbeMechanics : GameMechanics { }

/// <summary>
/// No test adds this kind to a level, so a lookup by it has to find nothing.
/// </summary>
public sealed class OtherMechanics : GameMechanics { }

public sealed class GameLevelTests : IDisposable
{
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button", "tap_big_button", "tap_big_button");

    public void Dispose() => p.Dispose();

    /// <summary>A level made in code and shown by the play screen as if it had been loaded.</summary>
    private GameLevel Shown(Action<GameLevel, SceneObject> build)
    {
        var obj = p.ClearForCodeLevel();
        // The object stays inactive until build has set the level's fields and the screen refers
        // to the level, so activation meets a complete setup. The step after it gives the level
        // its first frame.
        obj.SetActive(false);
        var level = obj.AddComponent<GameLevel>();
        build(level, obj);
        p.Screen.mGameLevel = level;
        obj.SetActive(true);
        p.Step();
        return level;
    }

    /// <summary>
    /// Counts wins by their log line, so a second win would show as 2, where a plain flag would
    /// hide it.
    /// </summary>
    private int WinsReached => p.Log.Count(l => l == "[GameLevel] OnLevelWinAnimationFinished");

    [Fact]
    public void TestAllDetectorsMustCompleteAndAnEmptyEntryDoesNotBlockTheWin()
    {
        ProbeMechanics a = null!, b = null!;
        Shown((level, obj) =>
        {
            a = obj.AddComponent<ProbeMechanics>();
            b = obj.AddComponent<ProbeMechanics>();
            level.Mechanics = [a, b, null];
            level.WinOnAllMechanicsComplete = true;
        });

        a.Complete();
        // One of the two detectors is still open, so no win yet; completing the second gives
        // exactly one, although the list also holds a null.
        Assert.Equal(0, WinsReached);
        b.Complete();
        Assert.Equal(1, WinsReached);
        Assert.True(p.CorrectSignShown);

        // A detector that completes again after the win (reset by a prop, say) wins nothing more.
        b.Reset();
        b.Complete();
        Assert.Equal(1, WinsReached);
    }

    [Fact]
    public void TestAResetPutsDetectorsBackAndReachesPropsOutsideTheLevel()
    {
        ProbeMechanics a = null!;
        var level = Shown((level, obj) =>
        {
            a = obj.AddComponent<ProbeMechanics>();
            level.Mechanics = [a];
        });
        a.Complete();
        // Read just before the call, so resets made while the level was opened and shown do not
        // count.
        var before = p.Resets;

        level.ResetLevel();

        Assert.False(a.IsDone);
        Assert.True(level.LevelActive);
        Assert.Equal(before + 1, p.Resets);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TestAFailureShowsTheWrongSignAndResetsOnlyWhenTheLevelSaysSo(bool resetOnFail, bool activeAfter)
    {
        var level = Shown((level, _) => level.ResetOnLevelFailed = resetOnFail);
        // Puts the level into its active state first, so an inactive level afterwards can only
        // come from the failure.
        level.ResetLevel();

        level.LevelFailed();

        Assert.True(p.WrongSignShown);
        Assert.Equal(1, p.Vibrations);
        Assert.Equal(activeAfter, level.LevelActive);
    }

    [Fact]
    public void TestWhileAFailAnimationPlaysTheSharedWinMessageRunsTheWinPath()
    {
        // With a fail animator set, LevelFailed holds the wrong sign back until an animation
        // message arrives.
        var level = Shown((level, obj) => level.LevelFailAnimator = obj.AddComponent<Animator>());
        level.LevelFailed();
        Assert.False(p.WrongSignShown);

        // The win message ends the wait as a win even though a failure started it. The fail
        // message that follows finds nothing left to answer, so the wrong sign stays away.
        p.Send("LevelWinAnimationFinished");
        p.Send("LevelFailAnimationFinished");

        Assert.Equal(1, WinsReached);
        Assert.True(p.CorrectSignShown);
        Assert.False(p.WrongSignShown);
    }

    [Fact]
    public void TestOtherMessagesKeepTheLevelWaitingForItsAnimation()
    {
        var level = Shown((level, obj) => level.LevelWinAnimator = obj.AddComponent<Animator>());
        level.FinishLevel();

        p.Send("OnBtnTip");
        Assert.Equal(0, WinsReached);
        p.Send("LevelWinAnimationFinished");
        Assert.Equal(1, WinsReached);
    }

    [Fact]
    public void TestDetectorsAreFoundByKindInListOrder()
    {
        ProbeMechanics first = null!;
        var level = Shown((level, obj) =>
        {
            first = obj.AddComponent<ProbeMechanics>();
            // The leading null must be stepped over, and of two detectors of the same kind the
            // earlier one is returned.
            level.Mechanics = [null, first, obj.AddComponent<ProbeMechanics>()];
        });

        Assert.Same(first, level.FindMechanics<ProbeMechanics>());
        Assert.True(level.TryGetMechanics<ProbeMechanics>(out var found));
        Assert.Same(first, found);
        Assert.False(level.TryGetMechanics<OtherMechanics>(out var none));
        Assert.Null(none);
        Assert.False(level.CheckAllMechanicsComplete());
        level.Mechanics = [];
        // An empty list counts as complete, while the list with two open detectors above does not.
        Assert.True(level.CheckAllMechanicsComplete());
    }

    [Fact]
    public void TestSharedPlaceholdersFillATipWhenItStartsAndOnlyThen()
    {
        TestTerms.Install(new() { ["tip_code"] = "Enter {code} then {next}" });
        GameLevelTip.AddReplaceValue("{code}", "4711");
        GameLevelTip.AddReplaceValue("{next}", "OK");
        // Taken out again before the tip starts, so {next} stays in the text as written while
        // {code} becomes 4711.
        GameLevelTip.RemoveReplaceValue("{next}", "");

        var label = new SceneObject("tip").AddComponent<TextLabel>();
        var text = label.SceneObject.AddComponent<LocalizableText>();
        text.value = "tip_code";
        var tip = label.SceneObject.AddComponent<GameLevelTip>();
        tip.Texts = [text, null];
        p.Step(2);
        Assert.Equal("Enter 4711 then {next}", label.Text);

        GameLevelTip.AddReplaceValue("{code}", "0000");
        p.Step();
        Assert.Equal("Enter 4711 then {next}", label.Text);
    }
}
