/*
 * Plays the two cannon levels, the chick and the rabbit as scripts of named steps, with checks and
 * bounded waits between them. Four iterators yield the scripts, and their lambdas receive the
 * running LevelPlay and read the level through small path and cast helpers. A number needed later
 * goes into notes, keyed by play, and must be noted in an earlier step than the one that reads it.
 * DeskMoves is a separate table of winning moves, given as clicks and pointer routes and chosen by
 * bundle name; an unknown name gives null.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win, fail and re-arm scripts of the cannon levels and of the chick and rabbit jumping levels.</summary>
public sealed class CannonJumpScripts : ILevelScripts
{
    /// <summary>
    /// Scripts are found through this list, so a new iterator has to be spread in here to be run.
    /// The list is built again on each read.
    /// </summary>
    public IEnumerable<LevelScript> Scripts => [.. CannonTarget(), .. CannonTargetTwo(), .. KeepFlapping(), .. DoubleJump()];

    /// <summary>Each level won with the mouse, as a person at the desk plays it.</summary>
    public static IReadOnlyList<ScratchDrawVariantScripts.DeskMove>? DeskMoves(string bundle) => bundle switch
    {
        "aim_move_target" =>
        [
            new(Click: "Plus"),
            new(Click: "Shoot"),
            new(Until: p => Shown(p, "Field/Boom"), Route: p => ScratchDrawScripts.Line(p.Center("Target"), p.Center("Boom") + new Vector2(0, 60))),
            new(Click: "Back"),
            new(Click: "Shoot"),
        ],
        "aim_move_target_two" =>
        [
            new(Click: "Shoot"),
            new(Until: p => Shown(p, "Field/Boom"), Route: p => ScratchDrawScripts.Line(p.Center("Target"), p.Center("Boom") + new Vector2(0, 60))),
            new(Click: "Back"),
            new(Click: "Shoot"),
            new(Until: p => p.CorrectSignShown),
        ],
        "tap_keep_flapping" => [.. Enumerable.Repeat(new ScratchDrawVariantScripts.DeskMove(Click: "JumpButton"), 8)],
        "drag_double_jump" =>
        [
            new(Route: p => ScratchDrawScripts.Line(p.Center("Crate"), p.Center("CrateSpot"))),
            new(Click: "JumpButton"),
            new(Until: p => Rabbit(p).mJumpsCount == 0, Click: "JumpButton"),
            new(Until: p => Rabbit(p).mJumpDirection.Y < 500, Click: "JumpButton"),
        ],
        _ => null,
    };

    /// <summary>
    /// Looks the path up under the level that is current at the moment of the call, so a step
    /// should not keep the result across a reload. A wrong path ends in a null reference.
    /// </summary>
    private static SceneObject Obj(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject;

    private static RectTransform Rect(LevelPlay p, string path) => Obj(p, path).Transform;

    /// <summary>
    /// Parents count here: an object whose own switch is on but whose parent is hidden is not
    /// shown.
    /// </summary>
    private static bool Shown(LevelPlay p, string path) => Obj(p, path).ActiveInHierarchy;

    /// <summary>
    /// Asks for the wins counted since the script's start, not for the level's own finished flag.
    /// </summary>
    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    /// <summary>
    /// The comparison is strict, so a difference of exactly the tolerance fails.
    /// </summary>
    private static bool Near(float a, float b, float within = 0.01f) => MathF.Abs(a - b) < within;

    // A level's props start on the frame after it is shown.
    private static LevelScript Started(LevelScript script) => script.Step("level started", p => p.Step(2));

    // Numbers a script notes in one step and checks in a later one.
    private static readonly ConditionalWeakTable<LevelPlay, Dictionary<string, float>> notes = new();

    /// <summary>
    /// The dictionary is made on a play's first note, and noting a name again overwrites it. The
    /// table holds its plays weakly, so the notes do not keep a finished play alive.
    /// </summary>
    private static void Note(LevelPlay p, string name, float value) => notes.GetOrCreateValue(p)[name] = value;

    /// <summary>
    /// A name that was not noted before throws, which points at steps in the wrong order.
    /// </summary>
    private static float Noted(LevelPlay p, string name) => notes.GetOrCreateValue(p)[name];

    // ------------------------------------------------------------ the cannon and the loose target

    private static GameLevelCannonTarget Cannon(LevelPlay p) => (GameLevelCannonTarget)p.Level!;

    private static string ValueText(LevelPlay p) => Obj(p, "Controls/ValueBox/Value").GetComponent<TextLabel>()!.Text;

    // The tweened cannon's ball flies inside the field.
    private static string BallPath(LevelPlay p) => p.Level is GameLevelCannonTargetNew ? "Field/Ball" : "Ball";

    /// <summary>
    /// The whole armed state at once: Shoot offered, Back hidden, and nothing left over from a
    /// shot, neither ball nor impact nor smoke. Re-arm checks rely on this to notice a leftover.
    /// </summary>
    private static bool Aiming(LevelPlay p)
        => Shown(p, "Controls/Shoot") && !Shown(p, "Controls/Back") && !Shown(p, BallPath(p)) && !Shown(p, "Field/Boom") && !Shown(p, "Field/Barrel/Smoke");

    /// <summary>
    /// Smoke is left out on purpose of the check's use: scripts also ask for it late in the flight,
    /// while smoke is checked apart, right after the shot.
    /// </summary>
    private static bool Flying(LevelPlay p) => Shown(p, BallPath(p)) && !Shown(p, "Controls/Shoot") && Shown(p, "Controls/Back");

    /// <summary>
    /// At rest the field's x is 540, the middle of a screen 1080 wide. A shot scrolls it away and
    /// going back to aiming returns it, so this tells whether the scroll was undone.
    /// </summary>
    private static bool FieldHome(LevelPlay p) => Near(Rect(p, "Field").Position.X, 540);

    /// <summary>
    /// This cannon starts at 50 and its target can be dragged at once, even during the flight. The
    /// scripts therefore win in two ways, after a miss and in mid-air, and the one between them
    /// shows that equal values land at equal places.
    /// </summary>
    private static IEnumerable<LevelScript> CannonTarget()
    {
        const string level = "aim_move_target";
        // The first shot at 55 serves to find the landing place; the target is dragged there and
        // the second shot at the same value hits it. Back must come between the two, because Shoot
        // is hidden until the cannon is armed again. The value and the barrel's angle differ: 55
        // puts the barrel at 48.5°.
        yield return Started(LevelScript.Win(level, "aim_move_target wins on the target dragged to where the ball came down"))
            .Check("aiming at 50, the target off screen to the right", p => Aiming(p) && ValueText(p) == "50°" && Shown(p, "PointerRight") && !Shown(p, "PointerLeft"))
            .Step("one step up", p => p.Tap("Plus"))
            .Check("55, the barrel at 48.5°", p => ValueText(p) == "55°" && Near(Rect(p, "Field/Barrel").EulerZ, 48.5f))
            .Step("fire", p => p.Tap("Shoot"))
            .Check("the ball flies, smoke at the muzzle", p => Flying(p) && Shown(p, "Field/Barrel/Smoke"))
            .Until("the ball comes down", p => Shown(p, "Field/Boom"), frames: 200)
            .Check("a miss: no win, no fail, the back button offered", p => !Won(p) && !p.WrongSignShown && p.LevelActive && !Shown(p, "Ball") && Shown(p, "Controls/Back"))
            .Check("the field scrolled the target into view", p => !Shown(p, "PointerRight") && !Shown(p, "PointerLeft") && !FieldHome(p))
            .Step("drag the target onto the impact", p =>
            {
                // The drag is aimed 60 above the impact, yet the target has to end at its old
                // height, so the height is noted first.
                Note(p, "targetY", Rect(p, "Field/Target").LocalPosition.Y);
                // Dragging the target makes the impact disappear, so its x is read beforehand.
                // Both x values are local to the field and stay comparable when it scrolls home.
                Note(p, "boomX", Rect(p, "Field/Boom").LocalPosition.X);
                // The drop needs no exact aim: the check that follows accepts the target within 60
                // of the impact.
                p.Drag(p.Center("Target"), p.Center("Boom") + new Vector2(0, 60));
            })
            .Check("dropped on its line under the impact, the impact gone", p =>
                Near(Rect(p, "Field/Target").LocalPosition.Y, Noted(p, "targetY")) && Near(Rect(p, "Field/Target").LocalPosition.X, Noted(p, "boomX"), 60) && !Shown(p, "Field/Boom"))
            .Step("back", p => p.Tap("Back"))
            .Check("aiming again at 55, the field home, the target where it was dropped", p =>
                Aiming(p) && ValueText(p) == "55°" && FieldHome(p) && Near(Rect(p, "Field/Target").LocalPosition.X, Noted(p, "boomX"), 60))
            .Step("fire again", p => p.Tap("Shoot"))
            .UntilWon(frames: 200);

        // Fires twice at an unchanged 50 and compares the two impacts to within 0.01. Back pressed
        // during the first flight is refused, so mShooting stays true and the ball is still up;
        // the same press after the landing re-arms.
        yield return Started(LevelScript.Open(level, "aim_move_target re-arms after a miss and lands in the same place again"))
            .Step("fire at 50", p => p.Tap("Shoot"))
            .Step("press back at once", p => p.Tap("Back"))
            .Check("back is refused in the air", p => Flying(p) && Cannon(p).mShooting)
            .Until("the ball comes down", p => Shown(p, "Field/Boom"), frames: 200)
            .Step("note the impact", p => Note(p, "boomX", Rect(p, "Field/Boom").LocalPosition.X))
            .Check("no fail sign and still in play", p => !p.WrongSignShown && p.LevelActive && !Won(p))
            .Step("back", p => p.Tap("Back"))
            .Check("re-armed: aiming at 50, the field home, the arrow to the target again", p =>
                Aiming(p) && ValueText(p) == "50°" && FieldHome(p) && Shown(p, "PointerRight"))
            .Step("fire again", p => p.Tap("Shoot"))
            .Until("the ball comes down", p => Shown(p, "Field/Boom"), frames: 200)
            .Check("at the same place on the field", p => Near(Rect(p, "Field/Boom").LocalPosition.X, Noted(p, "boomX")) && !Won(p));

        // Wins with a single shot at 45 by bringing the target to the ball while it is in the air.
        // The wait for the right arrow to vanish matters, since the target must be on the screen
        // before a finger can take it.
        yield return Started(LevelScript.Open(level, "aim_move_target wins on the target held under the ball while it flies"))
            .Step("one step down", p => p.Tap("Minus"))
            .Check("45", p => ValueText(p) == "45°")
            .Step("fire", p => p.Tap("Shoot"))
            .Until("the target scrolls into view", p => !Shown(p, "PointerRight"), frames: 60)
            .Check("still flying", p => Flying(p))
            .Step("take the target under the ball and keep it there until the ball is down", p =>
            {
                var from = p.Center("Target");
                // The ball comes down at its starting x on the screen while the ground scrolls by,
                // so the target is led to that x and keeps its own height.
                var under = new Vector2(Cannon(p).mBallStartX, from.Y);
                p.Touch(0, from);
                p.Step();
                // Twenty moves with a frame after each: the first covers a twentieth of the way
                // and the last ends exactly at the goal, so the target is dragged along and not
                // jumped.
                for (var i = 1; i <= 20; i++)
                {
                    p.Move(0, Vector2.Lerp(from, under, i / 20f));
                    p.Step();
                }
                // The ground scrolls on under a finger that holds still: a little wiggle keeps the target with it.
                for (var i = 0; i < 200 && Cannon(p).mShooting; i++)
                {
                    // The offset alternates between 0 and 1, so the finger's position differs from
                    // one frame to the next.
                    p.Move(0, under + new Vector2(i % 2, 0));
                    p.Step();
                }
                // The finger comes up after the flight has ended; letting go sooner would leave
                // the target to scroll away with the ground.
                p.Lift(0);
                p.Step();
            })
            .UntilWon(frames: 200);
    }

    // ------------------------------------------------------------ the cannon whose target thaws after a landing

    private static GameLevelCannonTargetNew CannonTwo(LevelPlay p) => (GameLevelCannonTargetNew)p.Level!;

    /// <summary>
    /// Whether the target can be dragged. In this level a landing turns it on and Back turns it off
    /// again.
    /// </summary>
    private static bool TargetLoose(LevelPlay p) => Obj(p, "Field/Target").GetComponent<DraggableItem>()!.Interactable;

    /// <summary>
    /// Unlike the first cannon, this one holds its target frozen until a ball has landed, and
    /// accepts Back in mid-flight. One script follows the thaw to a win, the other the two ways of
    /// re-arming.
    /// </summary>
    private static IEnumerable<LevelScript> CannonTargetTwo()
    {
        const string level = "aim_move_target_two";
        // A shot at value v lands at field x 9v - 90, so the starting 40 lands at 270, the number
        // that the later position checks use with a tolerance of 60. The same 40 is fired twice:
        // the miss thaws the target, which is dragged to 270, and after Back the second ball finds
        // it there, frozen again.
        yield return Started(LevelScript.Win(level, "aim_move_target_two wins on a miss, the thawed target dragged to the impact and a second shot"))
            .Check("aiming at 40, the target off screen and frozen", p => Aiming(p) && ValueText(p) == "40°" && Shown(p, "PointerRight") && !TargetLoose(p))
            .Step("fire", p => p.Tap("Shoot"))
            .Check("the ball flies, smoke at the muzzle", p => Flying(p) && Shown(p, "Field/Barrel/Smoke"))
            .Step("a second of the flight", p => p.StepSeconds(1))
            .Check("the ball holds its place on the screen while the field scrolls", p =>
                Near(Rect(p, "Field/Ball").Position.X, CannonTwo(p)._startX, 1) && !FieldHome(p) && !TargetLoose(p))
            .Until("the ball comes down", p => Shown(p, "Field/Boom"), frames: 120)
            .Check("a miss: no win, no fail; the target is in view and loose now", p =>
                !Won(p) && !p.WrongSignShown && p.LevelActive && !Shown(p, "Field/Ball") && TargetLoose(p) && !Shown(p, "PointerRight"))
            .Check("at the row's end of the shot table", p => Near(Rect(p, "Field/Boom").LocalPosition.X, 9 * 40 - 90))
            .Step("drag the target onto the impact", p =>
            {
                // Just the height is noted, because the impact's x is already known from the shot
                // table.
                Note(p, "targetY", Rect(p, "Field/Target").LocalPosition.Y);
                // Aimed 60 above the impact and spread over 20 frames; the target still has to
                // stay on its own line.
                p.Drag(p.Center("Target"), p.Center("Boom") + new Vector2(0, 60), frames: 20);
            })
            .Check("dropped on its line under the impact, the impact gone", p =>
                Near(Rect(p, "Field/Target").LocalPosition.Y, Noted(p, "targetY")) && Near(Rect(p, "Field/Target").LocalPosition.X, 270, 60) && !Shown(p, "Field/Boom"))
            .Step("back", p => p.Tap("Back"))
            .Check("aiming again at 40, the field home, the target frozen where it was dropped", p =>
                Aiming(p) && ValueText(p) == "40°" && FieldHome(p) && !TargetLoose(p) && Near(Rect(p, "Field/Target").LocalPosition.X, 270, 60))
            .Step("fire again", p => p.Tap("Shoot"))
            .UntilWon(frames: 200);

        // Back after half a second must stop the flight for good, so two more seconds are waited
        // out to catch a late impact. The next shot shows that the row follows the value: one step
        // up gives 45, and 9 × 45 - 90 = 315.
        yield return Started(LevelScript.Open(level, "aim_move_target_two re-arms from the air and from a landing, and each value flies its own row"))
            .Step("fire", p => p.Tap("Shoot"))
            .Step("half a second", p => p.StepSeconds(0.5))
            .Step("back in mid-flight", p => p.Tap("Back"))
            .Check("aiming again: no ball, no impact, the field home", p => Aiming(p) && FieldHome(p) && !TargetLoose(p))
            .Step("wait out the rest of that flight", p => p.StepSeconds(2))
            .Check("it was stopped: no impact came", p => !Shown(p, "Field/Boom") && Aiming(p))
            .Step("one step up and fire", p =>
            {
                // Plus has to precede Shoot in the same step, since the value in force at the shot
                // picks the row.
                p.Tap("Plus");
                p.Tap("Shoot");
            })
            .Until("the ball comes down", p => Shown(p, "Field/Boom"), frames: 180)
            .Check("at the row of 45", p => Near(Rect(p, "Field/Boom").LocalPosition.X, 9 * 45 - 90) && !Won(p) && !p.WrongSignShown)
            .Step("back", p => p.Tap("Back"))
            .Check("re-armed at 45 with the target frozen again", p => Aiming(p) && ValueText(p) == "45°" && !TargetLoose(p) && Shown(p, "PointerRight"));
    }

    // ------------------------------------------------------------ the chick and its nest

    private static GameLevelPenguinJump Chick(LevelPlay p) => (GameLevelPenguinJump)p.Level!;

    /// <summary>
    /// The local height, which is what the level's start position is measured in; world height is
    /// used apart, for the gap to the nest.
    /// </summary>
    private static float ChickY(LevelPlay p) => Rect(p, "Chick").LocalPosition.Y;

    /// <summary>
    /// Exact equality holds because landing writes the start position and a zero velocity back.
    /// Both are needed: height alone would also be met by a chick passing through its start.
    /// </summary>
    private static bool OnGround(LevelPlay p) => ChickY(p) == Chick(p)._startPosition.Y && Chick(p)._flyVelocity == Vector3.Zero;

    /// <summary>
    /// The two pictures exclude each other. The wings open a moment after the press, so a chick
    /// that has just jumped can still look as if it stood.
    /// </summary>
    private static bool Standing(LevelPlay p) => Shown(p, "Chick/Static") && !Shown(p, "Chick/Flap");

    private static IEnumerable<LevelScript> KeepFlapping()
    {
        const string level = "tap_keep_flapping";
        // One hop stays more than 300 below the nest, so the win depends on presses in the air.
        // The second press comes ten frames into a slow glide of less than 20, and has to lift the
        // chick over 150 above the first top. The tops are recognised by the vertical velocity
        // turning negative.
        yield return Started(LevelScript.Win(level, "tap_keep_flapping wins on jumps pressed again while the chick is up"))
            .Check("on the ground, standing", p => OnGround(p) && Standing(p))
            .Step("jump", p => p.Tap("JumpButton"))
            .Check("up and away", p => ChickY(p) > Chick(p)._startPosition.Y)
            .Until("the wings open a tenth of a second later", p => Shown(p, "Chick/Flap") && !Shown(p, "Chick/Static"), frames: 8)
            .Until("the top of the hop", p => Chick(p)._flyVelocity.Y < 0, frames: 30)
            .Step("note the height", p => Note(p, "top", ChickY(p)))
            .Check("far below the nest", p => !Won(p) && Rect(p, "Nest").Position.Y - Rect(p, "Chick").Position.Y > 300)
            .Step("wait a little", p => p.Step(10))
            .Check("gliding down slowly", p => ChickY(p) < Noted(p, "top") && ChickY(p) > Noted(p, "top") - 20)
            .Step("jump again in the air", p => p.Tap("JumpButton"))
            .Until("the top of the second hop", p => Chick(p)._flyVelocity.Y < 0, frames: 30)
            .Check("higher than the first", p => ChickY(p) > Noted(p, "top") + 150)
            .Step("keep pressing", p =>
            {
                // Up to ten presses, eight frames apart. The loop stops at the sign for a correct
                // answer, so no press follows the win.
                for (var i = 0; i < 10 && !p.CorrectSignShown; i++)
                {
                    p.Tap("JumpButton");
                    p.Step(8);
                }
            })
            .UntilWon();

        // The glide down is slow, hence the allowance of 240 frames. The second hop starts from
        // the ground and must top out between 150 and 200 above it, which shows that no height or
        // speed carried over from the first.
        yield return Started(LevelScript.Open(level, "tap_keep_flapping: one hop glides back to the ground, and a jump from there starts over"))
            .Step("jump once", p => p.Tap("JumpButton"))
            .Until("back on the ground", p => OnGround(p), frames: 240)
            .Check("standing, no win, still in play", p => Standing(p) && !Won(p) && p.LevelActive)
            .Step("jump once more", p => p.Tap("JumpButton"))
            .Until("the top of the hop", p => Chick(p)._flyVelocity.Y < 0, frames: 30)
            .Check("no higher than a hop from the ground", p => ChickY(p) - Chick(p)._startPosition.Y is > 150 and < 200);
    }

    // ------------------------------------------------------------ the rabbit, the crate and the ledge

    private static GameLevelDoubleJump Rabbit(LevelPlay p) => (GameLevelDoubleJump)p.Level!;

    /// <summary>
    /// The crate's Interactable tells whether it may still be dragged; a jump turns it off and a
    /// reset turns it on again.
    /// </summary>
    private static PuzzlePiece Crate(LevelPlay p) => Obj(p, "Crate").GetComponent<PuzzlePiece>()!;

    /// <summary>
    /// Sitting also shows for a moment at the second jump in the air, so this alone does not prove
    /// a landing; mJumpsCount does.
    /// </summary>
    private static bool Sitting(LevelPlay p) => Shown(p, "Rabbit/Sitting") && !Shown(p, "Rabbit/Leaping");

    /// <summary>
    /// Needs the exact start position as well as a zero count, because a rabbit that has landed on
    /// the crate or the ledge has a zero count too.
    /// </summary>
    private static bool RabbitHome(LevelPlay p) => Rect(p, "Rabbit").LocalPosition == Rabbit(p)._startPosition && Rabbit(p).mJumpsCount == 0;

    /// <summary>
    /// The crate's place in the packaged layout, compared exactly. Moving the crate in the level
    /// means changing these numbers.
    /// </summary>
    private static bool CrateHome(LevelPlay p) => Rect(p, "Crate").AnchoredPosition == new Vector2(-440, -315);

    /// <summary>
    /// Takes the rabbit's feet to be 60 below its position. Checks compare this height with the
    /// crate, the ledge and the ground, mostly within 15.
    /// </summary>
    private static float RabbitBottom(LevelPlay p) => Rect(p, "Rabbit").Position.Y - 60;

    /// <summary>Jump, and jump again <paramref name="frames"/> frames after the first press.</summary>
    private static void DoubleJumpAfter(LevelPlay p, int frames)
    {
        p.Tap("JumpButton");
        // The gap decides where the second push comes. It has to end while the rabbit is still up,
        // otherwise the second press would start a new first jump.
        p.Step(frames);
        p.Tap("JumpButton");
    }

    private static IEnumerable<LevelScript> DoubleJump()
    {
        const string level = "drag_double_jump";
        // The order is forced: the crate must be placed before the first jump, because jumping
        // locks it. The first jump lands on the crate, and the double jump from there passes down
        // through the carrots, which sets mCorrectColliderHit. In the packaged level that is not
        // yet the win; it comes on landing, when the count returns to 0.
        yield return Started(LevelScript.Win(level, "drag_double_jump wins on the crate dragged under the ledge and a double jump from it"))
            .Check("sitting at home, the crate at home and loose", p => Sitting(p) && RabbitHome(p) && CrateHome(p) && Crate(p).Interactable)
            .Step("drag the crate to the marked spot", p => p.Drag("Crate", "CrateSpot"))
            .Step("a frame", p => p.Step())
            .Check("it sits exactly on the spot", p => Rect(p, "Crate").Position == Rect(p, "CrateSpot").Position)
            .Step("jump", p => p.Tap("JumpButton"))
            .Check("leaping, and the crate is locked", p => Shown(p, "Rabbit/Leaping") && !Crate(p).Interactable)
            .Until("landed", p => Rabbit(p).mJumpsCount == 0, frames: 90)
            .Check("on the crate, sitting, nothing decided", p =>
                Sitting(p) && Near(RabbitBottom(p), Rect(p, "Crate").Position.Y + 85, 15) && p.LevelActive && !Won(p))
            .Step("a double jump from the crate", p => DoubleJumpAfter(p, 12))
            .Check("the second jump blinks: sitting for a moment", p => Sitting(p) && Rabbit(p).mJumpsCount == 2)
            .Until("leaping again", p => Shown(p, "Rabbit/Leaping"), frames: 10)
            .Until("down through the carrots", p => Rabbit(p).mCorrectColliderHit, frames: 90)
            .Check("not won before it lands", p => !Won(p) && Rabbit(p).mJumpsCount == 2)
            .Until("landed", p => Rabbit(p).mJumpsCount == 0, frames: 90)
            .Check("sitting on the ledge, won", p => Sitting(p) && RabbitBottom(p) > Rect(p, "LedgeTop").Position.Y && Rabbit(p).LevelFinished)
            .UntilWon();

        // Without the crate the double jump starts too low and ends in the brambles before
        // reaching the carrots. The second press comes after 18 frames, not 12. The level then
        // resets by itself, and the checks cover what the failed try had changed: the rabbit's
        // place and picture, and the crate's lock.
        yield return Started(LevelScript.Fail(level, "drag_double_jump fails on the brambles after a double jump from the ground"))
            .Step("a double jump with the crate left at home", p => DoubleJumpAfter(p, 18))
            .Check("two jumps used", p => Rabbit(p).mJumpsCount == 2)
            .Until("into the brambles: failed", p => p.WrongSignShown, frames: 90)
            .Check("not won, the carrots never reached", p => !Won(p))
            .Until("in play again", p => p.LevelActive, frames: 90)
            .Check("the rabbit home and sitting, the crate home and loose", p => RabbitHome(p) && Sitting(p) && CrateHome(p) && Crate(p).Interactable);

        // The early second press, after 4 frames, brings the rabbit down short of the brambles, so
        // the script can go on without a failure and test the crate's lock after the landing.
        yield return Started(LevelScript.Open(level, "drag_double_jump refuses a third jump in the air, and a jump has locked the crate"))
            .Step("two quick jumps", p => DoubleJumpAfter(p, 4))
            .Step("a third one", p =>
            {
                p.Step(4);
                // Noted just before the third press. A granted jump would push the speed up again,
                // so a lower value afterwards shows that gravity alone was at work.
                Note(p, "rise", Rabbit(p).mJumpDirection.Y);
                p.Tap("JumpButton");
            })
            .Check("refused: still two, still slowing", p => Rabbit(p).mJumpsCount == 2 && Rabbit(p).mJumpDirection.Y < Noted(p, "rise"))
            .Until("landed on the ground short of the brambles", p => Rabbit(p).mJumpsCount == 0, frames: 90)
            .Check("on the ground", p => p.LevelActive && Near(RabbitBottom(p), 560, 15))
            .Step("drag the crate", p => p.Drag(p.Center("Crate"), p.Center("Crate") + new Vector2(0, 300)))
            .Check("locked at home", p => CrateHome(p) && !Crate(p).Interactable)
            .Check("nothing decided", p => p.LevelActive && !Won(p) && !p.WrongSignShown);
    }
}
