/*
 * Plays the ladybird, fly, cave runner and piñata levels as scripts of touches, taps, device turns
 * and timed waits. Each section has accessors that cast the current level and measure its objects,
 * then gesture or script helpers, then an iterator that yields the scripts. A point needed by a
 * later step is kept in marks, one per play, and must be marked before it is read. Some helpers
 * extend a whole script instead of acting on a play, so their nesting decides the order of the
 * steps.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win, fail and edge scripts of the creature, hitting and runner levels.</summary>
public sealed class CreatureRunnerScripts : ILevelScripts
{
    /// <summary>
    /// Scripts are found through this list; an iterator that is not spread in here does not run.
    /// </summary>
    public IEnumerable<LevelScript> Scripts => [.. CatchBug(), .. LureFly(), .. RunnerFlip(), .. SwingPinata()];

    /// <summary>
    /// The level is read afresh on each call, so the path is resolved under whichever level is
    /// current. A wrong path ends in a null reference.
    /// </summary>
    private static SceneObject Obj(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject;

    /// <summary>
    /// Uses the wins counted since the script began, which lets a check tell a catch from a mere
    /// change in the level's fields.
    /// </summary>
    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    // A level's props start on the frame after it is shown.
    private static LevelScript Started(LevelScript script) => script.Step("level started", p => p.Step(2));

    // Points a script remembers between its steps, one per play.
    private static readonly ConditionalWeakTable<LevelPlay, StrongBox<Vector2>> marks = new();

    /// <summary>
    /// A second mark replaces the first, so steps that need two points at once cannot both use
    /// this.
    /// </summary>
    private static void Mark(LevelPlay p, Vector2 at) => marks.AddOrUpdate(p, new StrongBox<Vector2>(at));

    /// <summary>
    /// Throws when nothing was marked, so steps in the wrong order fail here and not later with a
    /// distance measured from zero.
    /// </summary>
    private static Vector2 Marked(LevelPlay p) => marks.TryGetValue(p, out var m) ? m.Value : throw new InvalidOperationException("nothing marked");

    // ------------------------------------------------------------ the ladybird

    private static GameLevelKillMosquito Bug(LevelPlay p) => (GameLevelKillMosquito)p.Level!;

    private static RectTransform Ladybird(LevelPlay p) => Obj(p, "Ladybird").Transform;

    /// <summary>
    /// World position without its depth, so it can be compared with finger positions and used as a
    /// place to tap.
    /// </summary>
    private static Vector2 BugAt(LevelPlay p) => new(Ladybird(p).Position.X, Ladybird(p).Position.Y);

    /// <summary>
    /// The holds share this point, and the bug has to end within BiteDistance of it.
    /// </summary>
    private static readonly Vector2 restingFinger = new(300, 700);

    private static IEnumerable<LevelScript> CatchBug()
    {
        const string level = "hold_catch_bug";
        // The finger must rest for somewhat over two and a half seconds before the bug comes; 40
        // more frames are allowed for that. It can be caught once grown to 2.5 times its size. The
        // width is compared without its sign, so a mirrored bug passes too, and both sizes may be
        // 0.011 off.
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
                // A few frames pass so that the lift is fully handled. The bug sits right under
                // the finger, and the next check shows that the release is not taken for a tap.
                p.Step(3);
            })
            .Check("still grown, and no catch from the lift", p => Bug(p)._damageble && !Bug(p)._moveToBite && Bug(p)._timeLeft == 0 && !Won(p))
            .Step("tap it", p => p.Tap(BugAt(p)))
            .UntilWon();

        // Covers the two ways to go wrong: tapping too early and holding too briefly. The flight
        // is checked against FleeDistance less ArriveDistance, 450, because the bug may stop a
        // little short of its goal.
        yield return Started(LevelScript.Open(level, "hold_catch_bug: a tap scares the small bug far off, and a hold cut short calls nothing"))
            .Step("wait for it to be off", p => p.Step(20))
            .Step("tap the small bug", p =>
            {
                // Marked before the tap, since the tap sends the bug away and its old place would
                // be lost.
                Mark(p, BugAt(p));
                p.Tap(BugAt(p));
            })
            .Until("it flies at least 450 away", p => Vector2.Distance(BugAt(p), Marked(p)) >= GameLevelKillMosquito.FleeDistance - GameLevelKillMosquito.ArriveDistance, frames: 30)
            .Check("no catch", p => !Won(p) && !Bug(p)._damageble)
            .Step("hold a finger for two seconds and a half, then lift it", p =>
            {
                p.Touch(0, restingFinger);
                // Just short of the full wait. Together with the two seconds held later this
                // exceeds it, so a timer that was not cleared by the lift would call the bug too
                // early.
                p.StepSeconds(2.5);
                p.Lift(0);
                p.Step();
            })
            .Check("the wait starts over", p => Bug(p)._timeLeft == 0 && !Bug(p)._moveToBite)
            .Step("and hold it again for two seconds", p =>
            {
                p.Touch(0, restingFinger);
                // Not enough on its own. The 70 frames allowed afterwards complete a full wait
                // counted from this second touch.
                p.StepSeconds(2);
            })
            .Check("still not called", p => !Bug(p)._moveToBite && Ladybird(p).LocalScale.Y == 1)
            .Until("a full wait calls it", p => Bug(p)._moveToBite, frames: 70)
            .Step("lift", p =>
            {
                // Lifting while the bug is on its way, before it has grown, must send it back to
                // wandering.
                p.Lift(0);
                p.Step(2);
            })
            .Check("it wanders again, small", p => !Bug(p)._moveToBite && !Bug(p)._damageble && !Won(p));
    }

    // ------------------------------------------------------------ the fly

    private static GameLevelKillFly FlyLevel(LevelPlay p) => (GameLevelKillFly)p.Level!;

    /// <summary>
    /// The centre of the fly's rectangle on the screen, which does not depend on where its pivot
    /// lies.
    /// </summary>
    private static Vector2 FlyAt(LevelPlay p) => WorldRects.Of(Obj(p, "Fly").Transform).Center;

    /// <summary>
    /// Column and row, each from 0 to 2 while the fly is in its grid, with (1, 1) in the middle. A
    /// lured fly has left the grid and reads (-1, -1).
    /// </summary>
    private static (int X, int Y) Zone(LevelPlay p) => (FlyLevel(p).mZoneX, FlyLevel(p).mZoneY);

    /// <summary>
    /// Far enough left to leave room beside it: the fly settles a fifth of 1080, that is 216, to
    /// the right, at x 476.
    /// </summary>
    private static readonly Vector2 bait = new(260, 900);

    /// <summary>Taps the fly with a second finger and checks it hopped to another column and another row.</summary>
    private static void TapAndSeeItHop(LevelPlay p, int finger, int times)
    {
        for (var i = 0; i < times; i++)
        {
            // Read anew for each tap, because the fly has moved since the last one.
            var before = Zone(p);
            p.Tap(FlyAt(p), finger);
            p.Step();
            var after = Zone(p);
            // Both coordinates must change: from (1, 1) a hop to (0, 2) passes, one to (1, 2)
            // throws. For a lured fly at (-1, -1) any cell differs, so the test comes down to
            // landing inside the grid. It throws because it runs within a step, where there is no
            // check to return false.
            if (after.X == before.X || after.Y == before.Y || after.X is < 0 or > 2 || after.Y is < 0 or > 2)
                throw new InvalidOperationException($"the fly went from {before} to {after}");
        }
    }

    private static IEnumerable<LevelScript> LureFly()
    {
        const string level = "multi_lure_fly";
        // mLureTimeout counts down while finger 0 rests, from LURE_TIME to zero in about a second:
        // 0.9 seconds is too short and at most ten more frames finish it. The fly then needs
        // GlideSeconds to arrive. The winning tap must come from finger 1, with finger 0 still
        // down.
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

        // Shows that a lure has to be unbroken and that a tap wins only with both parts in place,
        // a lured fly and a resting finger. Tapping too soon, or after the resting finger has
        // gone, makes the fly hop.
        yield return Started(LevelScript.Open(level, "multi_lure_fly: the fly ignores a lure cut short and hops from every early tap"))
            .Step("a finger rests for most of a second, lifts for one frame and rests again", p =>
            {
                p.Touch(0, bait);
                p.StepSeconds(0.8);
                p.Lift(0);
                // The frame the finger comes up it still counts; the next has none.
                p.Step(2);
                p.Touch(0, bait);
                // The two holds add up to 1.6 seconds, more than a lure takes, so the fly would
                // have left its grid if the time had carried over. About a fifth of a second is
                // still to go, which has to last through the five taps.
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
                // Time for the lure to run out and for the glide, with a little to spare.
                p.StepSeconds(1.1 + GameLevelKillFly.GlideSeconds);
                p.Lift(0);
                // After the lift the countdown is full again, yet the fly stays outside its grid.
                // That is the state the next tap needs, with no finger resting.
                p.Step(2);
            })
            .Check("lured beside where the finger was", p => Zone(p) == (-1, -1) && FlyLevel(p).mLureTimeout == GameLevelKillFly.LURE_TIME)
            .Step("a tap now", p => TapAndSeeItHop(p, finger: 0, times: 1))
            .Check("it hops back into its grid, no win", p => !Won(p) && p.LevelActive);
    }

    // ------------------------------------------------------------ the runner in the cave

    private static GameLevelDinosaurRun Run(LevelPlay p) => (GameLevelDinosaurRun)p.Level!;

    /// <summary>
    /// The helpers below take the smaller and the larger of the body's edges themselves, so they do
    /// not rely on which one is called the minimum when the runner is mirrored.
    /// </summary>
    private static Rect Body(LevelPlay p) => WorldRects.Of(Obj(p, "Runner/Body").Transform);

    private static Rect Part(LevelPlay p, string path) => WorldRects.Of(Obj(p, path).Transform);

    /// <summary>How far the obstacle's near edge is ahead of the runner's body.</summary>
    private static float Ahead(LevelPlay p, string path) => Part(p, path).XMin - MathF.Max(Body(p).XMin, Body(p).XMax);

    /// <summary>Whether the obstacle has gone by behind the runner.</summary>
    private static bool Behind(LevelPlay p, string path) => Part(p, path).XMax < MathF.Min(Body(p).XMin, Body(p).XMax);

    /// <summary>
    /// The track moves to the left past a runner that keeps its x, so this falls from its start as
    /// the run goes on.
    /// </summary>
    private static float TrackX(LevelPlay p) => Obj(p, "Track").Transform.LocalPosition.X;

    private static Vector3 RunnerAt(LevelPlay p) => Obj(p, "Runner").Transform.LocalPosition;

    /// <summary>
    /// Touching the ground, upright and not in a jump. A runner hanging from the ceiling does not
    /// count, which is why waits for landing use this and not mJumping alone.
    /// </summary>
    private static bool Standing(LevelPlay p) => Run(p).mColliding && !Run(p).mJumping && !Run(p).mUpsideDown;

    /// <summary>
    /// The runner's place in the packaged layout. Several checks compare with it exactly, so it has
    /// to follow any change to the level.
    /// </summary>
    private static readonly Vector3 runnerHome = new(-300, -120, 0);

    /// <summary>Waits for the pebble to come near, jumps and lands behind it.</summary>
    private static LevelScript JumpThePebble(LevelScript script)
        => script
            .Until("on the ground", Standing, frames: 5)
            .Until("the pebble comes near", p => Ahead(p, "Track/Rock") <= 60, frames: 300)
            .Step("press jump", p => p.Tap("JumpButton"))
            .Check("in the air", p => Run(p).mJumping && RunnerAt(p).Y > runnerHome.Y)
            .Until("over the pebble and down again", p => Behind(p, "Track/Rock") && Standing(p), frames: 60)
            .Check("back where it ran, nothing failed", p => MathF.Abs(RunnerAt(p).Y - runnerHome.Y) < 0.5f && !p.WrongSignShown);

    // The turn that fails a run takes 19 frames, so the track may have come a little way again.
    private static LevelScript SeenReset(LevelScript script)
        => script
            .Check("the track back at its start, the runner home on its feet", p =>
                TrackX(p) > -120 && RunnerAt(p) == runnerHome && Obj(p, "Runner").Transform.LocalScale == Vector3.One && !Run(p).mUpsideDown && p.LevelActive)
            .Step("a few frames on", p => p.Step(10))
            .Check("no drift left over from the failed run", p => RunnerAt(p) == runnerHome && Run(p).mJumpDirection.Y > -100 && !Won(p));

    private static IEnumerable<LevelScript> RunnerFlip()
    {
        const string level = "tilt_runner_flip";
        // Started is innermost, so its step comes first, then the pebble, then the steps added
        // here. The pebble is jumped at 60 ahead, while the phone is turned at 200, leaving the
        // runner time to hang before the spikes arrive. The phone may be turned back once the
        // spikes are wholly behind; doing so sooner drops the runner on them.
        yield return JumpThePebble(Started(LevelScript.Win(level, "tilt_runner_flip wins hanging from the ceiling over the spikes")))
            .Until("the spikes come near", p => Ahead(p, "Track/Spikes") <= 200, frames: 300)
            .Step("turn the phone upside down", p => p.Turn(DeviceOrientation.PortraitUpsideDown))
            .Check("the runner hangs from the ceiling, above the spikes", p =>
                Run(p).mUpsideDown && Obj(p, "Runner").Transform.LocalScale.Y == -1 && MathF.Min(Body(p).YMin, Body(p).YMax) > Part(p, "Track/Spikes").YMax)
            .Until("the spikes pass under it", p => Behind(p, "Track/Spikes"), frames: 400)
            .Check("nothing failed", p => !p.WrongSignShown && RunnerAt(p) == runnerHome)
            .Step("turn the phone back", p => p.Turn(DeviceOrientation.Portrait))
            .Check("on its feet again", p => !Run(p).mUpsideDown && Obj(p, "Runner").Transform.LocalScale.Y == 1)
            .UntilWon(frames: 200);

        // SeenReset wraps the rest, so its checks come last, after the failure. Jumping with the
        // spikes 30 ahead is early enough to be in the air over them, but one jump does not carry
        // the runner across.
        yield return SeenReset(JumpThePebble(Started(LevelScript.Fail(level, "tilt_runner_flip fails on the spikes, jump or no jump")))
            .Until("the spikes right ahead", p => Ahead(p, "Track/Spikes") <= 30, frames: 300)
            .Step("jump at them", p => p.Tap("JumpButton"))
            .Check("in the air", p => Run(p).mJumping)
            .Until("it comes down on the spikes", p => p.WrongSignShown, frames: 60));

        // Two presses must be refused, one in the air and one upside down. In the air a fresh push
        // would bring the upward speed back to its starting value; being more than 200 below that
        // shows the first jump simply went on. Hanging, the runner passes over the pebble without
        // a jump. The phone is turned back when the middle of the spikes has passed the runner's
        // middle, so it drops right onto them.
        yield return SeenReset(Started(LevelScript.Open(level, "tilt_runner_flip refuses a jump upside down or in the air, and fails turned back over the spikes"))
            .Until("on the ground", Standing, frames: 5)
            .Step("a jump", p => p.Tap("JumpButton"))
            .Step("a few frames up", p => p.Step(5))
            .Step("press jump again in the air", p => p.Tap("JumpButton"))
            .Check("the first jump goes on: no fresh push", p => Run(p).mJumping && Run(p).mJumpDirection.Y < Run(p).JumpStartDirection.Y - 200)
            .Until("down again", Standing, frames: 60)
            .Step("turn the phone upside down", p => p.Turn(DeviceOrientation.PortraitUpsideDown))
            .Step("press jump", p => p.Tap("JumpButton"))
            .Check("refused: the runner hangs still", p => !Run(p).mJumping && RunnerAt(p) == runnerHome && Run(p).mUpsideDown)
            .Until("the pebble passes under it", p => Behind(p, "Track/Rock"), frames: 300)
            .Until("over the middle of the spikes", p => Part(p, "Track/Spikes").Center.X < Body(p).Center.X, frames: 300)
            .Check("still running", p => !p.WrongSignShown && p.LevelActive)
            .Step("turn the phone back", p => p.Turn(DeviceOrientation.Portrait))
            .Check("it dropped onto the spikes", p => p.WrongSignShown));
    }

    // ------------------------------------------------------------ the piñata

    private static GameLevelPinhata Pinata(LevelPlay p) => (GameLevelPinhata)p.Level!;

    private static ScrollRect PartyView(LevelPlay p) => Obj(p, "Party").GetComponent<ScrollRect>()!;

    /// <summary>
    /// The anchored position inside the scrolled scene, so looking along the party does not change
    /// it and it can be compared exactly with the two resting places.
    /// </summary>
    private static Vector2 StickAt(LevelPlay p) => Obj(p, "Party/Scene/Stick").Transform.AnchoredPosition;

    private static bool Jolting(LevelPlay p) => Obj(p, "Party/Scene/Pinata").GetComponent<ButtonPunch>()!.IsPlaying;

    /// <summary>Presses the stick and carries it into the piñata's middle, finger kept down.</summary>
    private static void CarryIn(LevelPlay p)
    {
        var from = p.Center("Stick");
        var to = p.Center("Hitbox");
        // Kept for CarryOut, which has to bring the stick back to where this swing began.
        Mark(p, from);
        p.Touch(0, from);
        p.Step();
        // Eight moves with a frame after each, so the stick travels into the piñata and its entry
        // can be noticed on the way.
        for (var i = 1; i <= 8; i++)
        {
            p.Move(0, Vector2.Lerp(from, to, i / 8f));
            p.Step();
        }
    }

    /// <summary>Carries the stick back where this swing began and lets go.</summary>
    private static void CarryOut(LevelPlay p)
    {
        // Read from the stick itself, since the finger may have moved about inside the piñata
        // after CarryIn.
        var from = p.Center("Stick");
        var to = Marked(p);
        for (var i = 1; i <= 8; i++)
        {
            p.Move(0, Vector2.Lerp(from, to, i / 8f));
            p.Step();
        }
        // Lifted after the stick is back outside, so the swing ends clear of the piñata.
        p.Lift(0);
        p.Step();
    }

    private static void Swing(LevelPlay p)
    {
        // Has to come first: it marks the starting point and leaves finger 0 down, and CarryOut
        // needs both.
        CarryIn(p);
        CarryOut(p);
    }

    private static IEnumerable<LevelScript> SwingPinata()
    {
        const string level = "drag_swing_pinata";
        // The stick's place before it is picked up; a drag must leave it exactly here, because it
        // is not yet loose.
        var floor = new Vector2(860, 460);
        var inHand = new Vector2(760, 920);
        // A tap picks the stick up, brings the view back to the piñata and stops it from
        // scrolling; from then on the stick can be swung. Three hits break the piñata, but a hit
        // soon after another is not counted, so the script waits 0.6 seconds before the swings
        // that should count.
        yield return Started(LevelScript.Win(level, "drag_swing_pinata wins on the third swing of the stick picked up"))
            .Check("whole, the stick on the floor", p => Pinata(p).mHitsCount == 0 && StickAt(p) == floor && !Obj(p, "Party/Scene/Stick").GetComponent<DraggableItem>()!.Interactable)
            .Step("drag the stick before picking it up", p => p.Drag("Stick", "Hitbox"))
            .Check("it stays on the floor", p => StickAt(p) == floor && Pinata(p).mHitsCount == 0)
            .Step("look along the party: drag the wall to the left", p => p.Drag(new Vector2(900, 1500), new Vector2(300, 1500)))
            .Check("the view scrolled to the right", p => PartyView(p).HorizontalNormalizedPosition > 0.5f)
            .Step("tap the stick", p => p.Tap("Stick"))
            .Until("picked up, and the view back at the piñata", p => StickAt(p) == inHand && PartyView(p).HorizontalNormalizedPosition == 0, frames: 45)
            .Step("drag the wall again", p => p.Drag(new Vector2(900, 1500), new Vector2(300, 1500)))
            .Check("the view stays", p => PartyView(p).HorizontalNormalizedPosition == 0)
            .Step("tap the stick in hand", p =>
            {
                p.Tap("Stick");
                // Waits about as long as picking up may take, so that a second pick-up or a drop
                // would have become visible.
                p.Step(40);
            })
            .Check("it stays in hand", p => StickAt(p) == inHand)
            .Step("swing the stick into the piñata and back", Swing)
            .Check("one hit, the piñata jolts", p => Pinata(p).mHitsCount == 1 && Jolting(p))
            .Step("swing again at once", Swing)
            .Check("too soon: still one", p => Pinata(p).mHitsCount == 1)
            .Step("a moment later, carry the stick in and keep it there a second", p =>
            {
                // Past the pause that made the swing before this one fail to count.
                p.StepSeconds(0.6);
                CarryIn(p);
                for (var i = 0; i < 60; i++)
                {
                    // The stick moves 20 to either side of the middle for 60 frames, longer than
                    // the pause between hits. The count still rises by one, so a new hit needs the
                    // stick to leave and come in again.
                    p.Move(0, p.Center("Hitbox") + new Vector2(i % 2 == 0 ? 20 : -20, 0));
                    p.Step();
                }
            })
            .Check("kept inside it counts once", p => Pinata(p).mHitsCount == 2 && !Won(p))
            .Step("and out", CarryOut)
            .Step("a moment later, the third swing", p =>
            {
                // The pause again; without it the third swing would be ignored and the piñata
                // would stay whole.
                p.StepSeconds(0.6);
                Swing(p);
            })
            .Check("broken open", p => Pinata(p).mHitsCount == 3 && Shown(p, "Party/Scene/Candies") && !Shown(p, "Party/Scene/Pinata"))
            .UntilWon();
    }

    /// <summary>
    /// Parents count as well, so the candies are shown only if the scene around them is.
    /// </summary>
    private static bool Shown(LevelPlay p, string path) => Obj(p, path).ActiveInHierarchy;
}
