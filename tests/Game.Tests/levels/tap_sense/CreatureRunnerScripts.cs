using System.Numerics;
using System.Runtime.CompilerServices;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win, fail and edge scripts of the creature, hitting and runner levels.</summary>
public sealed class CreatureRunnerScripts : ILevelScripts
{
    public IEnumerable<LevelScript> Scripts => [.. CatchBug(), .. LureFly()];

    private static SceneObject Obj(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject;

    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    // A level's props start on the frame after it is shown.
    private static LevelScript Started(LevelScript script) => script.Step("level started", p => p.Step(2));

    // Points a script remembers between its steps, one per play.
    private static readonly ConditionalWeakTable<LevelPlay, StrongBox<Vector2>> marks = new();

    private static void Mark(LevelPlay p, Vector2 at) => marks.AddOrUpdate(p, new StrongBox<Vector2>(at));

    private static Vector2 Marked(LevelPlay p) => marks.TryGetValue(p, out var m) ? m.Value : throw new InvalidOperationException("nothing marked");

    // ------------------------------------------------------------ the ladybird

    private static GameLevelKillMosquito Bug(LevelPlay p) => (GameLevelKillMosquito)p.Level!;

    private static RectTransform Ladybird(LevelPlay p) => Obj(p, "Ladybird").Transform;

    private static Vector2 BugAt(LevelPlay p) => new(Ladybird(p).Position.X, Ladybird(p).Position.Y);

    private static readonly Vector2 restingFinger = new(300, 700);

    private static IEnumerable<LevelScript> CatchBug()
    {
        const string level = "hold_catch_bug";
        yield return Started(LevelScript.Win(level, "hold_catch_bug wins on the ladybird grown on a held finger, then tapped"))
            .Check("small and wandering", p => Ladybird(p).LocalScale.Y == 1 && Bug(p)._moving && !Bug(p)._damageble)
            .Step("a finger held still away from the bug", p => p.Touch(0, restingFinger))
            .Step("two seconds and a half", p => p.StepSeconds(2.5))
            .Check("it has not come yet", p => !Bug(p)._moveToBite && Ladybird(p).LocalScale.Y == 1)
            .Until("it comes to the finger", p => Bug(p)._moveToBite, frames: 40)
            .Until("it has grown to two and a half times its size", p => Bug(p)._damageble, frames: 360)
            .Check("sitting on the finger, grown to the full size", p =>
                Vector2.Distance(BugAt(p), restingFinger) < GameLevelKillMosquito.BiteDistance
                && MathF.Abs(MathF.Abs(Ladybird(p).LocalScale.X) - 2.5f) < 0.011f && MathF.Abs(Ladybird(p).LocalScale.Y - 2.5f) < 0.011f)
            .Step("lift the finger", p =>
            {
                p.Lift(0);
                p.Step(3);
            })
            .Check("still grown, and no catch from the lift", p => Bug(p)._damageble && !Bug(p)._moveToBite && Bug(p)._timeLeft == 0 && !Won(p))
            .Step("tap it", p => p.Tap(BugAt(p)))
            .UntilWon();

        yield return Started(LevelScript.Open(level, "hold_catch_bug: a tap scares the small bug far off, and a hold cut short calls nothing"))
            .Step("wait for it to be off", p => p.Step(20))
            .Step("tap the small bug", p =>
            {
                Mark(p, BugAt(p));
                p.Tap(BugAt(p));
            })
            .Until("it flies at least 450 away", p => Vector2.Distance(BugAt(p), Marked(p)) >= GameLevelKillMosquito.FleeDistance - GameLevelKillMosquito.ArriveDistance, frames: 30)
            .Check("no catch", p => !Won(p) && !Bug(p)._damageble)
            .Step("hold a finger for two seconds and a half, then lift it", p =>
            {
                p.Touch(0, restingFinger);
                p.StepSeconds(2.5);
                p.Lift(0);
                p.Step();
            })
            .Check("the wait starts over", p => Bug(p)._timeLeft == 0 && !Bug(p)._moveToBite)
            .Step("and hold it again for two seconds", p =>
            {
                p.Touch(0, restingFinger);
                p.StepSeconds(2);
            })
            .Check("still not called", p => !Bug(p)._moveToBite && Ladybird(p).LocalScale.Y == 1)
            .Until("a full wait calls it", p => Bug(p)._moveToBite, frames: 70)
            .Step("lift", p =>
            {
                p.Lift(0);
                p.Step(2);
            })
            .Check("it wanders again, small", p => !Bug(p)._moveToBite && !Bug(p)._damageble && !Won(p));
    }

    // ------------------------------------------------------------ the fly

    private static GameLevelKillFly FlyLevel(LevelPlay p) => (GameLevelKillFly)p.Level!;

    private static Vector2 FlyAt(LevelPlay p) => WorldRects.Of(Obj(p, "Fly").Transform).Center;

    private static (int X, int Y) Zone(LevelPlay p) => (FlyLevel(p).mZoneX, FlyLevel(p).mZoneY);

    private static readonly Vector2 bait = new(260, 900);

    /// <summary>Taps the fly with a second finger and checks it hopped to another column and another row.</summary>
    private static void TapAndSeeItHop(LevelPlay p, int finger, int times)
    {
        for (var i = 0; i < times; i++)
        {
            var before = Zone(p);
            p.Tap(FlyAt(p), finger);
            p.Step();
            var after = Zone(p);
            if (after.X == before.X || after.Y == before.Y || after.X is < 0 or > 2 || after.Y is < 0 or > 2)
                throw new InvalidOperationException($"the fly went from {before} to {after}");
        }
    }

    private static IEnumerable<LevelScript> LureFly()
    {
        const string level = "multi_lure_fly";
        yield return Started(LevelScript.Win(level, "multi_lure_fly wins on the fly lured beside a resting finger and tapped with another"))
            .Check("in the middle of its grid", p => Zone(p) == (1, 1) && FlyLevel(p).mLureTimeout == GameLevelKillFly.LURE_TIME)
            .Step("one finger down on the table", p => p.Touch(0, bait))
            .Step("nearly a second", p => p.StepSeconds(0.9))
            .Check("not lured yet", p => Zone(p) == (1, 1) && FlyLevel(p).mLureTimeout > 0)
            .Until("the lure holds", p => FlyLevel(p).mLureTimeout <= 0, frames: 10)
            .Check("the fly leaves its grid", p => Zone(p) == (-1, -1))
            .Step("it glides over", p => p.StepSeconds(GameLevelKillFly.GlideSeconds + 0.1))
            .Check("sitting a fifth of the screen right of the finger", p => Vector2.Distance(FlyAt(p), bait + new Vector2(1080 / GameLevelKillFly.FLY_SHIFT_DIVIDER, 0)) < 1)
            .Step("tap it with a second finger", p => p.Tap(FlyAt(p), finger: 1))
            .Check("the resting finger still down", p => p.Device.IsPointerDown(0))
            .Step("lift it", p =>
            {
                p.Lift(0);
                p.Step();
            })
            .UntilWon();

        yield return Started(LevelScript.Open(level, "multi_lure_fly: the fly ignores a lure cut short and hops from every early tap"))
            .Step("a finger rests for most of a second, lifts for one frame and rests again", p =>
            {
                p.Touch(0, bait);
                p.StepSeconds(0.8);
                p.Lift(0);
                // The frame the finger comes up it still counts; the next has none.
                p.Step(2);
                p.Touch(0, bait);
                p.StepSeconds(0.8);
            })
            .Check("the lure started over: the fly stays in its grid", p => FlyLevel(p).mLureTimeout > 0.15f && Zone(p) == (1, 1))
            .Step("tap the fly five times with another finger", p => TapAndSeeItHop(p, finger: 1, times: 5))
            .Check("no win, the lure still not through", p => !Won(p) && FlyLevel(p).mLureTimeout > 0)
            .Step("lift the resting finger", p =>
            {
                p.Lift(0);
                p.Step(2);
            })
            .Check("the full lure time is back", p => FlyLevel(p).mLureTimeout == GameLevelKillFly.LURE_TIME)
            .Step("a full lure, then every finger lifted", p =>
            {
                p.Touch(0, bait);
                p.StepSeconds(1.1 + GameLevelKillFly.GlideSeconds);
                p.Lift(0);
                p.Step(2);
            })
            .Check("lured beside where the finger was", p => Zone(p) == (-1, -1) && FlyLevel(p).mLureTimeout == GameLevelKillFly.LURE_TIME)
            .Step("a tap now", p => TapAndSeeItHop(p, finger: 0, times: 1))
            .Check("it hops back into its grid, no win", p => !Won(p) && p.LevelActive);
    }
}
