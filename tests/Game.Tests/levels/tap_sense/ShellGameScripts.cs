/*
 * Builds scripted play-throughs for the levels tap_all_cups and tap_three_shell_games as chains of
 * steps, checks and waits with a frame limit. Building a script plays nothing: its lambdas receive
 * the LevelPlay when it runs, so a value saved in one step for a later check lives in a captured
 * local. Small predicates read the scene, and AfterShuffle, SlowShuffle and FirstTwoGames add the
 * openings that scripts share. Cups are numbered 0 to 2 from left to right, while games are
 * numbered from 1.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win and fail scripts of the shell game levels.</summary>
public sealed class ShellGameScripts : ILevelScripts
{
    /// <summary>
    /// Reading this runs both iterators to their end and builds new scripts, so captured locals
    /// such as resets are not shared between two reads.
    /// </summary>
    public IEnumerable<LevelScript> Scripts => [.. TapAllCups(), .. ThreeShellGames()];

    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    private static string Cup(int i) => $"Cup{i}";

    /// <summary>How far the cup stands above its place on the mat.</summary>
    private static float Lift(LevelPlay p, int i) => p.Level!.SceneObject.Transform.Find($"Cups/Slot{i}/Cup{i}")!.AnchoredPosition.Y;

    /// <summary>
    /// A cup at 100 is neither Lifted nor Down, so a check on either fails while the cup is on its
    /// way.
    /// </summary>
    private static bool Lifted(LevelPlay p, int i) => Lift(p, i) > 200;

    private static bool Down(LevelPlay p, int i) => Math.Abs(Lift(p, i)) < 0.5f;

    /// <summary>
    /// Null means that no ball is active, which the scripts take as the cups having come down. Two
    /// active balls give -1, which matches no cup index and is not null, so both kinds of check
    /// fail on it.
    /// </summary>
    private static int? PearlShown(LevelPlay p)
    {
        int? shown = null;
        for (var i = 0; i < 3; i++)
        {
            if (!p.Level!.SceneObject.Transform.Find($"Pearls/Ball{i}")!.SceneObject.ActiveSelf) continue;
            if (shown is not null) return -1;
            shown = i;
        }
        return shown;
    }

    private static bool Selected(LevelPlay p, int i) => p.Find(Cup(i)).GetComponent<Thimble>()!.Selected;

    /// <summary>One finger pressed on the first cup and slid across the others before it lifts.</summary>
    private static void SlideAcross(LevelPlay p, params int[] cups)
    {
        // The centres are taken before the touch, so the path stays fixed even if a cup moves. At
        // least one cup must be passed, because points[0] is read without a test.
        var points = cups.Select(i => p.Center(Cup(i))).ToArray();
        p.Touch(0, points[0]);
        p.Step();
        // Six moves with a step after each cover one gap, the last landing on the next centre (6 /
        // 6f = 1). Three cups make 2 × 6 = 12 moves, so the finger passes over the cups instead of
        // jumping.
        for (var k = 1; k < points.Length; k++)
            for (var s = 1; s <= 6; s++)
            {
                p.Move(0, Vector2.Lerp(points[k - 1], points[k], s / 6f));
                p.Step();
            }
        p.Lift(0);
        p.Step();
    }

    /// <summary>
    /// The order matters: the pearl has to be seen before the cups cover it, and LevelActive has to
    /// turn true before a tap counts. Each wait has its own limit, 120 frames for the drop and then
    /// 240 for the shuffle.
    /// </summary>
    private static LevelScript AfterShuffle(LevelScript script)
        => script
            .Check("the pearl shows in the middle at first", p => PearlShown(p) == 1 && !p.LevelActive)
            .Until("the cups dropped over it", p => PearlShown(p) is null, frames: 120)
            .Until("playable once the shuffle ends", p => p.LevelActive, frames: 240)
            .Check("every cup back on the mat", p => Down(p, 0) && Down(p, 1) && Down(p, 2));

    private static IEnumerable<LevelScript> TapAllCups()
    {
        // The choice is judged a short while after the touch, so the check right after the slide
        // must still find the cups down and no win.
        yield return AfterShuffle(LevelScript.Win("tap_all_cups", "tap_all_cups wins when one finger slides across every cup"))
            .Step("slide across all three", p => SlideAcross(p, 0, 1, 2))
            .Check("nothing opens before the short wait", p => Down(p, 0) && Down(p, 1) && Down(p, 2) && !Won(p))
            .Until("every cup lifts", p => Lifted(p, 0) && Lifted(p, 1) && Lifted(p, 2), frames: 60)
            .Check("the pearl shows under one of them", p => PearlShown(p) is 0 or 1)
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();

        var resets = 0;
        // The tap selects cup 2, 0.45 s later it rises alone, and 0.8 s after that the other two
        // stand above 200 as well. The level has already been reset when the wrong sign is seen,
        // so the new round is checked at that same moment.
        yield return AfterShuffle(LevelScript.Fail("tap_all_cups", "tap_all_cups fails when one cup is chosen"))
            .Step("tap the right cup alone", p =>
            {
                // Read at the tap, so the later check asks for exactly one more reset, whatever
                // the count was before.
                resets = p.Resets;
                p.Tap(Cup(2));
            })
            .Check("it is chosen, but nothing opens yet", p => Selected(p, 2) && Down(p, 2))
            .Step("the short wait", p => p.StepSeconds(0.45))
            .Check("the chosen cup lifts at once, the others stay", p => Lift(p, 2) > 0 && Down(p, 0) && Down(p, 1) && !p.LevelActive)
            .Check("the pearl is not under it", p => PearlShown(p) is 0 or 1)
            .Step("half a second later", p => p.StepSeconds(0.8))
            .Check("the others lift too", p => Lifted(p, 0) && Lifted(p, 1) && Lifted(p, 2))
            .Until("wrong sign", p => p.WrongSignShown, frames: 120)
            .Check("reset: a fresh round, pearl in the middle, not playable", p => p.Resets == resets + 1 && PearlShown(p) == 1 && !p.LevelActive)
            .Until("playable again after a new shuffle", p => p.LevelActive, frames: 300)
            .Check("no win", p => !Won(p));

        // AfterShuffle would wait until the level is playable, and this script must tap before
        // that. LevelActive still being false half a second after the taps proves that they fell
        // inside the shuffle.
        yield return LevelScript.Open("tap_all_cups", "tap_all_cups ignores taps until the shuffle ends, then wins with three quick taps")
            .Until("the cups dropped", p => PearlShown(p) is null, frames: 120)
            .Step("tap every cup during the shuffle", p =>
            {
                for (var i = 0; i < 3; i++) p.Tap(Cup(i));
                p.StepSeconds(0.5);
            })
            .Check("none chosen, nothing opened", p => !Selected(p, 0) && !Selected(p, 1) && !Selected(p, 2) && !p.LevelActive)
            .Until("playable", p => p.LevelActive, frames: 240)
            .Step("tap the three cups one after the other", p =>
            {
                // The cups are tapped out of their left-to-right order, and the 0.1 s gaps bring
                // the third tap in before the choice is judged.
                p.Tap(Cup(1));
                p.StepSeconds(0.1);
                p.Tap(Cup(0));
                p.StepSeconds(0.1);
                p.Tap(Cup(2));
            })
            .UntilWon();

        yield return AfterShuffle(LevelScript.Open("tap_all_cups", "tap_all_cups: fingers resting on two cups count with a tap on the third"))
            .Step("rest two fingers on the left and middle cups", p =>
            {
                // Fingers 1 and 2 stay down until the cups have lifted, so their cups must count
                // without a release.
                p.Touch(1, p.Center(Cup(0)));
                p.Touch(2, p.Center(Cup(1)));
                p.Step(2);
            })
            .Check("both chosen by resting fingers", p => Selected(p, 0) && Selected(p, 1) && !Selected(p, 2))
            .Step("tap the right cup", p => p.Tap(Cup(2)))
            .Until("every cup lifts", p => Lifted(p, 0) && Lifted(p, 1) && Lifted(p, 2), frames: 60)
            .Step("lift the resting fingers", p =>
            {
                p.Lift(1);
                p.Lift(2);
                p.Step();
            })
            .UntilWon();

        // The cup touched first is the one that opens. The pearl may then show under cup 0 or cup
        // 2, so even the other chosen cup can have it.
        yield return AfterShuffle(LevelScript.Open("tap_all_cups", "tap_all_cups: two of the three cups still fail, the first one opening"))
            .Step("slide across the middle and right cups only", p => SlideAcross(p, 1, 2))
            .Step("the short wait", p => p.StepSeconds(0.45))
            .Check("the middle cup opened first, empty", p => Lift(p, 1) > 0 && Down(p, 0) && Down(p, 2) && PearlShown(p) is 0 or 2)
            .Until("wrong sign", p => p.WrongSignShown, frames: 150)
            .Check("no win", p => !Won(p));

        var restarted = 0;
        // The two waits after the restart add up to 2.5 s, in which the old choice must neither
        // open a cup nor fail the level. The limit of 30 leaves the cups room to move in the new
        // shuffle, far below the 200 of a lifted cup.
        yield return AfterShuffle(LevelScript.Open("tap_all_cups", "tap_all_cups forgets a pending choice on restart"))
            .Step("tap one cup and restart within the wait", p =>
            {
                p.Tap(Cup(0));
                // Other scripts see the cup open by 0.45 s, so at 0.2 s the choice is still
                // pending.
                p.StepSeconds(0.2);
                p.Restart();
                // Read after the restart, so a reset counted by the restart itself is not taken
                // for a second one.
                restarted = p.Resets;
            })
            .Step("wait past the old check", p => p.StepSeconds(1.3))
            .Check("the left cup was not opened: all three are in the new shuffle", p => Lift(p, 0) <= 30 && Lift(p, 1) <= 30 && Lift(p, 2) <= 30)
            .Step("wait past the old fail", p => p.StepSeconds(1.2))
            .Check("no wrong sign, no second reset", p => !p.WrongSignShown && p.Resets == restarted)
            .Until("playable after the new shuffle", p => p.LevelActive, frames: 300)
            .Step("slide across all three", p => SlideAcross(p, 2, 1, 0))
            .UntilWon();
    }

    private const string Series = "tap_three_shell_games";

    /// <summary>
    /// The time scale belongs to the host's loop and not to the level, so a shuffle speed left
    /// behind would outlive the level. The scripts that leave or restart check for this.
    /// </summary>
    private static float Scale(LevelPlay p) => p.Host.Loop.Timing.TimeScale;

    /// <summary>
    /// Unlike PearlShown, which reads the ball's own flag, this also gives false when a parent is
    /// inactive.
    /// </summary>
    private static bool Shown(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject.ActiveInHierarchy;

    private static bool Ticked(LevelPlay p, int round) => Shown(p, $"Rounds/Round{round}/Tick");

    /// <summary>A quick zigzag over the stopwatch, a path far longer than the mud needs.</summary>
    private static void RubStopwatch(LevelPlay p)
    {
        var at = p.Center("Stopwatch");
        p.Touch(0, at + new Vector2(-180, 40));
        p.Step();
        for (var i = 1; i <= 24; i++)
        {
            // For i = 1 to 4 the offsets are (180, -40), (-180, 40), (180, 40) and (-180, -40),
            // then they repeat. A move spans 360 units sideways, so the 24 moves cover at least
            // 8640.
            p.Move(0, at + new Vector2(i % 2 == 0 ? -180 : 180, i % 4 < 2 ? -40 : 40));
            p.Step();
        }
        p.Lift(0);
        p.Step();
    }

    /// <summary>Waits for the cups to come down and for a followable shuffle to end.</summary>
    private static LevelScript SlowShuffle(LevelScript script, int round)
        => script
            .Until($"game {round}: the cups come down", p => PearlShown(p) is null, frames: 200)
            .Check($"game {round}: a slow shuffle", p => Scale(p) == GameLevelThimblesSerie.SlowShuffle && !p.LevelActive)
            .Until($"game {round}: playable", p => p.LevelActive, frames: 600)
            .Check($"game {round}: normal speed again", p => Scale(p) == 1f);

    /// <summary>A game played to its tick: the shuffle, then the cup that hides the pearl.</summary>
    private static LevelScript WinGame(LevelScript script, int round, int cup)
        => SlowShuffle(script, round)
            .Step($"game {round}: tap cup {cup}", p => p.Tap(Cup(cup)))
            .Until($"game {round}: it lifts over the pearl", p => Lifted(p, cup) && PearlShown(p) == cup, frames: 30)
            .Until($"game {round}: ticked", p => Ticked(p, round), frames: 90)
            .Check($"game {round}: the next game begins, pearl in the middle", p => !p.LevelActive && PearlShown(p) == 1 && !Won(p));

    /// <summary>
    /// Plays up to the start of the third game, whose stopwatch still has its mud on. A kind other
    /// than Win gives an open script, even Fail.
    /// </summary>
    private static LevelScript FirstTwoGames(string title, ScriptKind kind = ScriptKind.Other)
    {
        var script = kind == ScriptKind.Win ? LevelScript.Win(Series, title) : LevelScript.Open(Series, title);
        // The returned scripts are dropped here and in the two calls below, which works because
        // the builder adds to the instance it is called on. WinGame ends by checking that a next
        // game begins without a win, so it suits games 1 and 2 but not the third.
        script.Check("no stopwatch in the first game, no ticks", p => !Shown(p, "Stopwatch") && !Ticked(p, 1) && !Ticked(p, 2) && !Ticked(p, 3));
        WinGame(script, 1, 2);
        WinGame(script, 2, 0);
        return script.Check("the stopwatch comes with the third game", p => Shown(p, "Stopwatch") && Shown(p, "Stopwatch/Blot"));
    }

    private static IEnumerable<LevelScript> ThreeShellGames()
    {
        // SlowShuffle takes the chain so far as its argument, so the rubbing written inside the
        // brackets runs before the shuffle that SlowShuffle waits for.
        yield return SlowShuffle(FirstTwoGames("tap_three_shell_games wins three games, the third once the mud is rubbed off", ScriptKind.Win)
                .Step("rub the mud off before the cups come down", RubStopwatch)
                .Check("the 0 shows: 10 s", p => !p.Find("Blot").GetComponent<Image>()!.Enabled && !p.Find("BlotRubbed").GetComponent<Image>()!.Enabled),
                3)
            .Step("tap the middle cup", p => p.Tap(Cup(1)))
            .Until("it lifts over the pearl", p => Lifted(p, 1) && PearlShown(p) == 1, frames: 30)
            .Until("three ticks", p => Ticked(p, 3), frames: 90)
            .Check("correct sign", p => p.CorrectSignShown)
            .UntilWon();

        var resets = 0;
        // The pearl's place moves on after lost games too: right, left, middle, then right again.
        // Losing the first game with the pearl under cup 2 therefore replays it with the pearl
        // under cup 0, the cup that was wrong before.
        yield return LevelScript.Fail(Series, "tap_three_shell_games fails on a wrong cup and replays the game with the pearl moved on")
            .Until("the cups come down", p => PearlShown(p) is null, frames: 200)
            .Until("playable", p => p.LevelActive, frames: 600)
            .Step("tap the left cup", p =>
            {
                resets = p.Resets;
                p.Tap(Cup(0));
            })
            .Until("it lifts at once, the pearl shows on the right", p => Lift(p, 0) > 0 && PearlShown(p) == 2 && Down(p, 1) && Down(p, 2), frames: 10)
            .Until("the others lift after it", p => Lifted(p, 1) && Lifted(p, 2), frames: 60)
            .Until("wrong sign", p => p.WrongSignShown, frames: 90)
            .Check("reset, still the first game, no tick", p => p.Resets == resets + 1 && !Ticked(p, 1) && !Shown(p, "Stopwatch") && PearlShown(p) == 1)
            .Until("the cups come down", p => PearlShown(p) is null, frames: 200)
            .Until("playable", p => p.LevelActive, frames: 600)
            .Step("the pearl moved on to the left: tap it", p => p.Tap(Cup(0)))
            .Until("first tick", p => Ticked(p, 1), frames: 90)
            .Check("no win yet", p => !Won(p));

        // The touches that win tap_all_cups lose here: the first cup touched, cup 0, decides the
        // game, and the later touches on cups 1 and 2 earn no tick.
        yield return LevelScript.Open(Series, "tap_three_shell_games: touching every cup opens one without the pearl")
            .Until("the cups come down", p => PearlShown(p) is null, frames: 200)
            .Until("playable", p => p.LevelActive, frames: 600)
            .Step("rest fingers on the left and middle cups, tap the right one", p =>
            {
                p.Touch(1, p.Center(Cup(0)));
                p.Touch(2, p.Center(Cup(1)));
                p.Step(2);
                p.Tap(Cup(2));
            })
            .Until("the left cup lifts first, the pearl on the right", p => Lift(p, 0) > 0 && PearlShown(p) == 2 && Down(p, 2), frames: 10)
            .Step("lift the fingers", p =>
            {
                p.Lift(1);
                p.Lift(2);
                p.Step();
            })
            .Until("wrong sign", p => p.WrongSignShown, frames: 90)
            .Check("no tick", p => !Ticked(p, 1) && !Won(p));

        // With the mud on, cup 1 opens empty and the pearl turns up under 0 or 2. The loss keeps
        // the tick of game 2, and the replay after the rubbing has the pearl one place further on,
        // under cup 2.
        yield return SlowShuffle(FirstTwoGames("tap_three_shell_games: the third game is too fast without the 0, and any cup fails")
                .Until("the cups come down, mud still on", p => PearlShown(p) is null, frames: 200)
                .Check("a fast shuffle", p => Scale(p) == GameLevelThimblesSerie.FastShuffle)
                .Until("playable", p => p.LevelActive, frames: 200)
                .Check("normal speed again", p => Scale(p) == 1f)
                .Step("tap the middle cup, where the pearl should be", p => p.Tap(Cup(1)))
                .Until("it opens empty", p => Lift(p, 1) > 0 && PearlShown(p) is 0 or 2, frames: 30)
                .Until("wrong sign", p => p.WrongSignShown, frames: 120)
                .Check("the third game again", p => Ticked(p, 2) && !Ticked(p, 3) && Shown(p, "Stopwatch") && PearlShown(p) == 1)
                .Step("rub the mud off now", RubStopwatch),
                3)
            .Step("the pearl moved on to the right: tap it", p => p.Tap(Cup(2)))
            .Until("three ticks", p => Ticked(p, 3), frames: 90)
            .UntilWon();

        // The wait for the play view wants a level that still exists but is hidden, so the later
        // checks have one to read. LevelActive being false shows that the shuffle was cut off, and
        // the 120 extra frames would reveal a late change of speed.
        yield return FirstTwoGames("tap_three_shell_games: leaving in the middle of the fast shuffle gives back the normal speed")
            .Until("the cups come down", p => PearlShown(p) is null, frames: 200)
            .Check("a fast shuffle", p => Scale(p) == GameLevelThimblesSerie.FastShuffle && !p.LevelActive)
            .Step("back to the start screen", p => p.Quit())
            .Until("the play view is gone", p => !p.PlayViewShown && p.Level is { } level && !level.SceneObject.ActiveInHierarchy, frames: 60)
            .Check("left in the middle of the shuffle, at normal speed", p => Scale(p) == 1f && !p.LevelActive)
            .Step("a while on the start screen", p => p.Step(120))
            .Check("still normal speed", p => Scale(p) == 1f);

        yield return LevelScript.Open(Series, "tap_three_shell_games: paused during a shuffle and left, the game runs at normal speed")
            .Until("the cups come down", p => PearlShown(p) is null, frames: 200)
            .Check("a slow shuffle", p => Scale(p) == GameLevelThimblesSerie.SlowShuffle)
            .Step("pause, leave while paused, resume", p =>
            {
                p.Host.SetPaused(true);
                p.Step(2);
                p.Quit();
            })
            .Until("the play view is gone", p => !p.PlayViewShown && p.Level is { } level && !level.SceneObject.ActiveInHierarchy, frames: 60)
            .Step("resume", p =>
            {
                // The pause ends after the level has been left, so a resume that put back the slow
                // speed from before the pause would fail the next check.
                p.Host.SetPaused(false);
                p.Step(2);
            })
            .Check("left in the middle of the shuffle, at normal speed", p => Scale(p) == 1f && !p.LevelActive);

        // The speed must be back to 1 while the pearl is shown again, and the new shuffle must
        // then set the slow speed anew.
        yield return LevelScript.Open(Series, "tap_three_shell_games: a restart in the middle of a shuffle gives back the normal speed")
            .Until("the cups come down", p => PearlShown(p) is null, frames: 200)
            .Step("restart", p =>
            {
                p.Restart();
                p.Step();
            })
            .Check("normal speed while the cups come down again", p => Scale(p) == 1f && PearlShown(p) == 1 && !p.LevelActive)
            .Until("the cups come down", p => PearlShown(p) is null, frames: 200)
            .Check("a slow shuffle", p => Scale(p) == GameLevelThimblesSerie.SlowShuffle);
    }
}
