/*
 * Plays three pinch levels from start to finish: a viewfinder zoomed onto a bird, a sofa shrunk to
 * pass a door, and a bowling ball grown to knock down pins. A script is a chain of steps that
 * touch the level, checks that read it, and waits with a frame limit, so the order of the links is
 * the order of play. The helpers read both the level's own numbers and the scene objects, which
 * lets a check catch a zoom that is counted but not drawn. Pinch factors multiply the zoom already
 * reached, so later steps depend on earlier ones.
 */
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win, fail and miss scripts of the cannon, jumping, creature, hitting and zoom levels.</summary>
public sealed class MotionZoomScripts : ILevelScripts
{
    /// <summary>
    /// Reading this builds the scripts anew; the touches inside them are lambdas that wait until a
    /// script is played.
    /// </summary>
    public IEnumerable<LevelScript> Scripts => [.. ZoomAim(), .. BigBall(), .. FitSofa()];

    /// <summary>
    /// Paths are relative to the level's root object. A null from Find is not handled, so a renamed
    /// prop ends in an exception and not in a failed check.
    /// </summary>
    private static SceneObject Obj(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!.SceneObject;

    private static bool Shown(LevelPlay p, string path) => Obj(p, path).ActiveInHierarchy;

    /// <summary>
    /// Counts wins from the script's start, so an earlier win in the same play does not satisfy it.
    /// </summary>
    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    /// <summary>
    /// The tolerance is absolute: it absorbs float error from multiplied pinches, yet still tells
    /// the sofa's 0.3 from its 0.33.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;

    // A level's props start on the frame after it is shown.
    private static LevelScript Started(LevelScript script) => script.Step("level started", p => p.Step(2));

    // ------------------------------------------------------------ the hidden bird

    private static GameLevelZoom Zoom(LevelPlay p) => (GameLevelZoom)p.Level!;

    private static bool ShutterArmed(LevelPlay p) => Obj(p, "Shutter").GetComponent<Button>()!.Interactable;

    /// <summary>
    /// Only X is read, so an uneven scale would go unnoticed.
    /// </summary>
    private static float SceneScale(LevelPlay p) => Obj(p, "Viewfinder/Scene").Transform.LocalScale.X;

    /// <summary>
    /// The zoom runs from 1 to 3, and a shot counts only near the top: CheckCorrect is false at 2
    /// and at 2.5, true at 3.
    /// </summary>
    private static IEnumerable<LevelScript> ZoomAim()
    {
        const string level = "pinch_zoom_aim";
        // A spread of 3.5 from zoom 1 would give 3.5 but is held at 3. After the shot the print
        // shows first and the win follows later, so the check between them makes sure that the
        // shutter is already locked while the level is still unwon.
        yield return Started(LevelScript.Win(level, "pinch_zoom_aim wins on a shot zoomed all the way in"))
            .Check("the whole tree in view, shutter armed", p => Near(SceneScale(p), 1) && Near(Zoom(p).mZoomFactor, 1) && ShutterArmed(p))
            .Step("spread two fingers wide on the tree", p => p.Pinch("Viewfinder", 3.5f))
            .Check("zoomed in to the top of the range", p => Near(Zoom(p).mZoomFactor, 3) && Near(SceneScale(p), 3) && Zoom(p).CheckCorrect())
            .Step("press the shutter", p => p.Tap("Shutter"))
            .Until("the print of the bird shows", p => Shown(p, "Snapshot/PrintGood"), frames: 30)
            .Check("no second shot, not won yet", p => !ShutterArmed(p) && !Won(p))
            .UntilWon(frames: 180);

        // Follows the zoom across three pinches: 1 × 2 = 2, 2 × 1.25 = 2.5, then 2.5 × 2 = 5, held
        // at 3. The second press falls while the miss print is up and must change nothing; the
        // later wait for the shutter shows that a miss costs only time.
        yield return Started(LevelScript.Open(level, "pinch_zoom_aim misses half zoomed, re-arms, then hits"))
            .Step("a pinch to twice the size", p => p.Pinch("Viewfinder", 2f))
            .Check("halfway in", p => Near(Zoom(p).mZoomFactor, 2) && !Zoom(p).CheckCorrect())
            .Step("press the shutter", p => p.Tap("Shutter"))
            .Until("a miss print shows", p => Shown(p, "Snapshot/PrintMiss"), frames: 30)
            .Check("the shutter is not armed", p => !ShutterArmed(p))
            .Step("press it again at once", p => p.Tap("Shutter"))
            .Until("the miss print goes", p => !Shown(p, "Snapshot/PrintMiss"), frames: 60)
            .Until("the shutter re-arms", p => ShutterArmed(p), frames: 30)
            .Check("no win and nothing failed", p => !Won(p) && !p.WrongSignShown && p.LevelActive)
            .Step("a second pinch goes on from the zoom reached", p => p.Pinch("Viewfinder", 1.25f))
            .Check("2 × 1.25", p => Near(Zoom(p).mZoomFactor, 2.5f) && !Zoom(p).CheckCorrect())
            .Step("and a third to the end", p => p.Pinch("Viewfinder", 2f))
            .Check("held at the maximum", p => Near(Zoom(p).mZoomFactor, 3))
            .Step("press the shutter", p => p.Tap("Shutter"))
            .UntilWon(frames: 180);
    }

    // ------------------------------------------------------------ the sofa and the door

    private static GameLevelZoomMammoth Sofa(LevelPlay p) => (GameLevelZoomMammoth)p.Level!;

    private static PuzzlePiece SofaPiece(LevelPlay p) => Obj(p, "Sofa").GetComponent<PuzzlePiece>()!;

    /// <summary>
    /// Compares exactly, without Near, so even a slight shift of the sofa counts as having moved.
    /// </summary>
    private static bool SofaHome(LevelPlay p) => Obj(p, "Sofa").Transform.AnchoredPosition == new System.Numerics.Vector2(-120, -380);

    /// <summary>
    /// The piece can be dragged only while the sofa is small: it is locked at 0.5 and 0.66, free at
    /// 0.33 and 0.3.
    /// </summary>
    private static IEnumerable<LevelScript> FitSofa()
    {
        const string level = "pinch_fit_sofa";
        // Drags once before pinching to prove the lock, since the same drag later succeeds. The
        // pinch of 0.25 is held at the smallest size, 0.3.
        yield return Started(LevelScript.Win(level, "pinch_fit_sofa wins on the sofa pinched small and dragged through the door"))
            .Check("full size and locked", p => Near(SofaScale(p), 1) && !SofaPiece(p).Interactable)
            .Step("drag the big sofa to the door", p => p.Drag("Sofa", "Doorway"))
            .Check("it does not move", p => SofaHome(p) && !Won(p))
            .Step("pinch it small", p => p.Pinch("Sofa", 0.25f))
            .Check("held at the smallest, draggable", p => Near(Sofa(p).mZoomFactor, 0.3f) && Near(SofaScale(p), 0.3f) && SofaPiece(p).Interactable)
            .Step("drag it through the door", p => p.Drag("Sofa", "Doorway"))
            .Check("standing in the doorway", p => SofaPiece(p).Placed && Obj(p, "Sofa").Transform.AnchoredPosition == new System.Numerics.Vector2(230, -144))
            .UntilWon();

        // Sizes run 0.5, then 0.5 × 0.66 = 0.33, then 0.33 × 2 = 0.66, so the lock opens and
        // closes again. The last pinch would reach 0.264, under the minimum of 0.3. The drag to
        // the left shows that a drop away from the door leaves the sofa where it was let go, still
        // draggable.
        yield return Started(LevelScript.Open(level, "pinch_fit_sofa stays locked until the end of a pinch leaves it small"))
            .Step("pinch it to half", p => p.Pinch("Sofa", 0.5f))
            .Check("half is not small enough", p => Near(Sofa(p).mZoomFactor, 0.5f) && !SofaPiece(p).Interactable)
            .Step("drag it", p => p.Drag("Sofa", "Doorway"))
            .Check("it stays", p => SofaHome(p))
            .Step("pinch it smaller", p => p.Pinch("Sofa", 0.66f))
            .Check("draggable now", p => Near(Sofa(p).mZoomFactor, 0.33f) && SofaPiece(p).Interactable)
            .Step("spread it big again", p => p.Pinch("Sofa", 2f))
            .Check("locked again at the end of that pinch", p => Near(Sofa(p).mZoomFactor, 0.66f) && !SofaPiece(p).Interactable)
            .Step("drag it", p => p.Drag("Sofa", "Doorway"))
            .Check("it stays, no win", p => SofaHome(p) && !Won(p) && !p.WrongSignShown)
            .Step("pinch it small once more", p => p.Pinch("Sofa", 0.4f))
            .Step("drag it to the left, away from the door", p => p.Drag(p.Center("Sofa"), p.Center("Sofa") - new System.Numerics.Vector2(200, 0)))
            .Check("moved but not placed", p => !SofaHome(p) && !SofaPiece(p).Placed && SofaPiece(p).Interactable && !Won(p))
            .Step("and then through the door", p => p.Drag("Sofa", "Doorway"))
            .UntilWon();
    }

    private static float SofaScale(LevelPlay p) => Obj(p, "Sofa").Transform.LocalScale.X;

    // ------------------------------------------------------------ the bowling ball

    private static GameLevelZoomBowling Bowling(LevelPlay p) => (GameLevelZoomBowling)p.Level!;

    /// <summary>
    /// A fallen pin is one whose object is inactive, so a reset that reactivates pins brings the
    /// count back to six.
    /// </summary>
    private static int PinsStanding(LevelPlay p) => Bowling(p).Pins.Count(pin => pin!.Active);

    private static System.Numerics.Vector2 BallAt(LevelPlay p) => p.Center("Ball");

    /// <summary>One finger pressed at an offset from the ball, moved a little, and lifted.</summary>
    private static void AimAndLet(LevelPlay p, System.Numerics.Vector2 offset)
    {
        // The ball's centre is read once, before the press, so both touch points are measured from
        // the same place. With offset (0, 400) the finger ends at (1, 400), almost straight up,
        // which leaves the direction's Y well above the 0.99 checked later.
        var at = BallAt(p) + offset;
        p.Touch(0, at);
        // A frame passes between press and move so that they arrive as separate input.
        p.Step();
        p.Move(0, at + new System.Numerics.Vector2(1, 0));
        p.Step(2);
        p.Lift(0);
        p.Step(2);
    }

    /// <summary>
    /// Carries the ball's size from a step to the check after it, as both receive only the play.
    /// Entries are keyed weakly, so they do not keep a finished play alive, and the box is there
    /// because the table holds only reference types.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LevelPlay, System.Runtime.CompilerServices.StrongBox<float>> grown = new();

    private static IEnumerable<LevelScript> BigBall()
    {
        const string level = "pinch_big_ball";
        // Waits for mReady first, as the ball does not take input at once. The pinch must reach
        // 2.7, nine tenths of 3, after which the size is fixed. The tap during the roll would
        // steer left if aiming were still open, and the win comes only after the last pin is down.
        yield return Started(LevelScript.Win(level, "pinch_big_ball wins on the ball pinched big and rolled straight up"))
            .Until("the ball takes input", p => Bowling(p).mReady, frames: 30)
            .Check("six pins standing, small ball", p => PinsStanding(p) == 6 && Near(Bowling(p).mZoomFactor, 1))
            .Step("pinch the ball big", p => p.Pinch("Ball", 4f))
            .Check("grown past nine tenths, and lifting both fingers did not launch it", p => Bowling(p).mZoomFactor >= 2.7f && !Bowling(p).mAnimating && !Bowling(p).mAiming)
            .Step("a further pinch does nothing", p =>
            {
                // Stored before the second pinch, which would otherwise halve the size; the next
                // check compares for exact equality.
                grown.AddOrUpdate(p, new System.Runtime.CompilerServices.StrongBox<float>(Bowling(p).mZoomFactor));
                p.Pinch("Ball", 0.5f);
            })
            .Check("the same size", p => grown.TryGetValue(p, out var g) && Bowling(p).mZoomFactor == g.Value)
            .Step("aim straight up and let go", p => AimAndLet(p, new System.Numerics.Vector2(0, 400)))
            .Check("rolling", p => Bowling(p).mAnimating)
            .Check("upwards", p => Bowling(p).mDirection.Y > 0.99f)
            .Check("the arrow hidden", p => !Shown(p, "Ball/Arrow"))
            .Step("a tap on the left while it rolls", p => p.Tap(BallAt(p) - new System.Numerics.Vector2(400, 0)))
            .Check("the direction holds", p => Bowling(p).mDirection.Y > 0.99f)
            .Until("every pin down", p => PinsStanding(p) == 0, frames: 80)
            .Check("still rolling, no win yet", p => Bowling(p).mAnimating && !Won(p))
            .UntilWon();

        // The small ball rolled straight up fells pins 0 and 4 but leaves 3 and 5. The failure is
        // expected only at the end of the roll, so the script stops past 1350 to see that no wrong
        // sign has come early, then allows ten frames for it.
        yield return Started(LevelScript.Fail(level, "pinch_big_ball fails with pins left standing by the small ball"))
            .Until("the ball takes input", p => Bowling(p).mReady, frames: 30)
            .Step("two fingers down, the second lifted a frame before the first", p =>
            {
                var centre = BallAt(p);
                // The fingers start 300 apart and end 320 apart, a spread of only about 1.07, so
                // the ball stays small for the roll that follows.
                p.Touch(0, centre - new System.Numerics.Vector2(150, 0));
                p.Touch(1, centre + new System.Numerics.Vector2(150, 0));
                p.Step();
                p.Move(1, centre + new System.Numerics.Vector2(170, 0));
                p.Step();
                // Lifting one finger first leaves a single touch down, which looks like an aim;
                // the frames before the other lift give the level time to mistake it for one.
                p.Lift(1);
                p.Step(2);
                p.Lift(0);
                p.Step(2);
            })
            .Check("the leftover finger neither aimed nor launched", p => !Bowling(p).mAnimating && !Bowling(p).mAiming)
            .Step("aim straight up with the small ball", p => AimAndLet(p, new System.Numerics.Vector2(0, 400)))
            .Until("nearly at the end of its roll", p => Bowling(p).mBallDistance > 1350, frames: 100)
            .Check("the middle pins fell, the outer ones stand, no fail yet", p => !p.WrongSignShown && !Bowling(p).Pins[0]!.Active && !Bowling(p).Pins[4]!.Active && Bowling(p).Pins[3]!.Active && Bowling(p).Pins[5]!.Active)
            .Until("a pin left standing fails it", p => p.WrongSignShown, frames: 10)
            .Check("back at the start", p => PinsStanding(p) == 6 && !Bowling(p).mAnimating && p.LevelActive)
            .Check("ball home, arrow shown, no win", p => Shown(p, "Ball/Arrow") && MathF.Abs(Obj(p, "Ball").Transform.AnchoredPosition.Y + 500) < 0.01f && !Won(p));
    }
}
