/*
 * Plays the drag levels with simulated finger input and checks the outcome by signs, wins, reset
 * counts and where the props end up. The list at the end supplies the scripts; their steps run in
 * order against one level in play, so each step starts from the positions the earlier steps left.
 * Most steps go through one carry routine, which presses a prop at its pivot, moves it over
 * several frames and lets go, while the checks read pivots back from the same level. Each script
 * opens with a settling step that must come before the first drag, because it waits for the props
 * and sets the mark from which resets are counted.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win and fail scripts of the jigsaw, open-slot, slot, toggle, combine and sun levels.</summary>
public sealed class DragPlaceLevelScripts : ILevelScripts
{
    // Logical screen centre: the levels' full-screen containers have their origin there.
    private static readonly Vector2 centre = new(540, 960);

    /// <summary>
    /// Turns an offset from the screen centre into a screen point, with y growing upwards: At(-340,
    /// 190) is (200, 1150). Positions in the scripts are given this way unless a step needs exact
    /// screen coordinates.
    /// </summary>
    private static Vector2 At(float x, float y) => centre + new Vector2(x, y);

    /// <summary>
    /// Carries a prop by <c>to - from</c>: the drag only begins once the finger has left the press by the event
    /// system's threshold, and the prop keeps the offset it had then, so the finger first makes that small move and
    /// every later point is shifted by it.
    /// </summary>
    public static void Carry(LevelPlay p, Vector2 from, Vector2 to, int finger = 0, int frames = 12)
    {
        // A carry to the place where the prop already is has no direction, and normalising a zero
        // vector would give NaN coordinates. It moves to the right instead, so the drag still
        // begins and the prop comes back to where it was pressed.
        var direction = to == from ? Vector2.UnitX : Vector2.Normalize(to - from);
        // Two units more than the threshold, so the first move surely counts as leaving the press.
        // With a threshold of 10, for example, the lead is 12 units long. It is read from the
        // running event system, so the carry follows a changed threshold.
        var lead = direction * (p.Host.Loop.Events.DragThreshold + 2);
        // The press gets a frame of its own before the finger moves, as does every later change of
        // the finger. A carry therefore takes three frames more than the frames argument, 15 with
        // the default of 12.
        p.Touch(finger, from);
        p.Step();
        p.Move(finger, from + lead);
        p.Step();
        // Starts at 1 because i = 0 would only repeat the point the finger is already on. With
        // frames at 0 the loop is skipped and the prop is let go without the carry to its goal.
        for (var i = 1; i <= frames; i++)
        {
            // The lead is added to every point, the last one too: the finger ends at to + lead, so
            // the prop, which lags by the lead, ends exactly at to. From x 500 to x 620 in 12
            // frames with a lead of 12, the finger goes through 522, 532 and so on up to 632. The
            // cast keeps the division from being an integer one, which would give 0 until the last
            // frame.
            p.Move(finger, Vector2.Lerp(from, to, i / (float)frames) + lead);
            p.Step();
        }
        // Lifting takes no position, so the release happens at the last point moved to. The step
        // after it lets the level answer the drop before the next script step reads a position or
        // presses again.
        p.Lift(finger);
        p.Step();
    }

    /// <summary>
    /// Pressing exactly on the pivot is what makes the goal a pivot position: the prop travels by
    /// to - from, and from is its own pivot. The level may still move it after the drop, by sending
    /// it home for example, so a check is needed to know where it stayed.
    /// </summary>
    public static void Carry(LevelPlay p, string item, Vector2 to) => Carry(p, Pivot(p, item), to);

    /// <summary>
    /// Both pivots are read once, before the press. A target that moves while the prop is on its
    /// way is not followed.
    /// </summary>
    public static void Carry(LevelPlay p, string item, string target) => Carry(p, Pivot(p, item), Pivot(p, target));

    /// <summary>Where the object itself sits on screen (its pivot), whatever its pictures reach out to.</summary>
    public static Vector2 Pivot(LevelPlay p, string name)
    {
        // World x and y are used directly as finger coordinates, and z is dropped. The value is
        // read afresh on each call, so steps and checks must ask for it inside their lambdas to
        // see the prop where it is at that moment.
        var position = p.Find(name).Transform.Position;
        return new Vector2(position.X, position.Y);
    }

    // Wins of this script's level only: a whole-list playthrough has reported the earlier levels' wins already.
    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    // The props send themselves home one frame after they start; a drag begun in that frame would be cut off.
    private static LevelScript Win(string bundle, string title) => Settled(LevelScript.Win(bundle, title));

    /// <summary>
    /// Scripts made here expect the wrong sign on the way. They check that exactly one reset
    /// followed, and may then play on, as the lantern script does up to a win.
    /// </summary>
    private static LevelScript Fail(string bundle, string title) => Settled(LevelScript.Fail(bundle, title));

    /// <summary>
    /// For runs whose outcome the steps check themselves: some go on to a win after a blocked or
    /// refused move, others end with neither sign shown.
    /// </summary>
    private static LevelScript Open(string bundle, string title) => Settled(LevelScript.Open(bundle, title));

    /// <summary>
    /// Adds the settling step as the first one of the script, ahead of whatever the list chains on
    /// afterwards. A script built without it would start dragging too early and would count resets
    /// from an unset mark.
    /// </summary>
    private static LevelScript Settled(LevelScript script) => script.Step("props settled", p =>
    {
        // Two frames, one more than the props need to start on their way home, so the first press
        // comes after that frame.
        p.Step(2);
        // Must come after the frames above: a reset that happens while the level settles is then
        // left out, and a check for exactly one reset sees only the one the script caused.
        LevelScript.MarkResets(p);
    });

    /// <summary>
    /// Only for the cake scripts, as the cast throws on a level of another type. They wait for this
    /// index together with an active level and a visible gap, so that the next layer is not carried
    /// while the level is still busy with the last one.
    /// </summary>
    private static int SlotIndex(LevelPlay p) => ((GameLevelProperItems)p.Level!).mSlotIndex;

    /// <summary>
    /// Allows for rounding but not for a visible miss: a distance of exactly 1 already counts as
    /// away. The positions compared are pivots, so the size of a prop plays no part.
    /// </summary>
    private static bool Near(LevelPlay p, string name, Vector2 where) => Vector2.Distance(Pivot(p, name), where) < 1f;

    /// <summary>
    /// Each read builds the whole list anew, and the lambdas run only when a script is played.
    /// After a wrong sign the scripts let one more frame pass before they check that the props are
    /// home. The coordinates belong to the levels' layouts, so moving a prop or its goal there
    /// means changing them here. In the sun script the 360 wide cloud at x 200 ends at 380, 15
    /// clear of the sun's edge at 395, whereas at 215 it touches.
    /// </summary>
    public IEnumerable<LevelScript> Scripts =>
    [
        // ------------------------------------------------------------ clouds off the sun
        Win("drag_clouds_sun", "drag_clouds_sun wins with every cloud off the sun")
            .Step("the front cloud to the left", p => Carry(p, "Cloud3", At(-340, 190)))
            .Step("the middle cloud below the sun", p => Carry(p, "Cloud2", At(260, 40)))
            .Check("two clouds moved, the last still covers the sun", p => !Won(p) && !p.CorrectSignShown)
            .Step("the back cloud to the top left", p => Carry(p, "Cloud1", At(-370, 640)))
            .Until("win view", Won, frames: 150),

        Open("drag_clouds_sun", "drag_clouds_sun is blocked by a cloud touching the sun")
            // The sun spans x 395..685 on screen; the 360 wide cloud centred at 215 ends exactly at 395.
            .Step("the front cloud with its edge on the sun's", p => Carry(p, "Cloud3", new Vector2(215, 1300)))
            .Step("the middle cloud away", p => Carry(p, "Cloud2", At(260, 40)))
            .Step("the back cloud away", p => Carry(p, "Cloud1", At(-370, 640)))
            .Check("the touching cloud blocks", p => !p.CorrectSignShown && !Won(p))
            .Step("third cloud one step further", p => Carry(p, "Cloud3", new Vector2(200, 1300)))
            .Until("win view", Won, frames: 150),

        // ------------------------------------------------------------ house jigsaw
        Win("drag_jigsaw_house", "drag_jigsaw_house wins with the four house pieces")
            .Step("top left", p => Carry(p, "TopLeft", At(-160, 390)))
            .Step("top right", p => Carry(p, "TopRight", At(160, 390)))
            .Step("bottom left", p => Carry(p, "BottomLeft", At(-160, 70)))
            .Check("not won with one piece to go", p => !p.CorrectSignShown)
            .Step("bottom right", p => Carry(p, "BottomRight", At(160, 70)))
            .Until("win view", Won, frames: 150),

        Fail("drag_jigsaw_house", "drag_jigsaw_house fails when the decoy is moved")
            .Step("top left", p => Carry(p, "TopLeft", At(-160, 390)))
            .Check("placed", p => Near(p, "TopLeft", At(-160, 390)))
            .Step("move the night-sky piece", p => Carry(p, "NightPiece", At(0, 230)))
            .Check("wrong sign", p => p.WrongSignShown && LevelScript.ResetsSinceMark(p) == 1)
            .Step("let the reset's frame pass", p => p.Step())
            .Check("every piece home again", p => Near(p, "TopLeft", At(360, -420)) && Near(p, "NightPiece", At(0, -590)))
            .Check("no win", p => !Won(p)),

        Open("drag_jigsaw_house", "drag_jigsaw_house sends a missed piece home")
            .Step("top left dropped on the wrong quarter", p => Carry(p, "TopLeft", At(160, 70)))
            .Check("home again, nothing failed", p => Near(p, "TopLeft", At(360, -420)) && !p.WrongSignShown),

        // ------------------------------------------------------------ tools on the pegboard
        Win("drag_sort_slots", "drag_sort_slots wins with every tool on its outline")
            .Step("hammer", p => Carry(p, "Hammer", "HammerOutline"))
            .Step("saw", p => Carry(p, "Saw", "SawOutline"))
            .Step("wrench", p => Carry(p, "Wrench", "WrenchOutline"))
            .Until("win view", Won, frames: 150),

        Open("drag_sort_slots", "drag_sort_slots is not won with a tool on another outline")
            .Step("hammer on the wrench's outline", p => Carry(p, "Hammer", "WrenchOutline"))
            .Step("saw", p => Carry(p, "Saw", "SawOutline"))
            .Step("wrench onto its own, taken outline", p => Carry(p, "Wrench", "WrenchOutline"))
            .Check("the wrench was refused and went home", p => Near(p, "Wrench", At(60, -520)) && Near(p, "Hammer", Pivot(p, "WrenchOutline")))
            .Check("no win, no fail", p => !p.CorrectSignShown && !p.WrongSignShown)
            .Step("hammer to its own outline", p => Carry(p, "Hammer", "HammerOutline"))
            .Step("wrench now", p => Carry(p, "Wrench", "WrenchOutline"))
            .Until("win view", Won, frames: 150),

        // ------------------------------------------------------------ kite
        Win("drag_build_kite", "drag_build_kite flies once built and tapped")
            .Step("tap the bare frame", p => p.Tap("Frame"))
            .Check("nothing yet", p => !p.CorrectSignShown)
            .Step("sail", p => Carry(p, "Sail", Pivot(p, "Frame")))
            .Step("bow", p => Carry(p, "Bow", Pivot(p, "Frame") + new Vector2(0, -250)))
            .Step("tail", p => Carry(p, "Tail", Pivot(p, "Frame") + new Vector2(0, -460)))
            .Check("built but not flown", p => !p.CorrectSignShown)
            .Step("tap the kite", p => p.Tap("Frame"))
            .Until("win view", Won, frames: 150),

        Open("drag_build_kite", "drag_build_kite does not fly with a part missing")
            .Step("sail", p => Carry(p, "Sail", Pivot(p, "Frame")))
            .Step("bow dropped beside its place", p => Carry(p, "Bow", Pivot(p, "Frame") + new Vector2(60, -250)))
            .Check("the bow stays where it was dropped", p => Near(p, "Bow", Pivot(p, "Frame") + new Vector2(60, -250)))
            .Step("tail", p => Carry(p, "Tail", Pivot(p, "Frame") + new Vector2(0, -460)))
            .Step("tap the kite", p => p.Tap("Frame"))
            .Check("no win", p => !p.CorrectSignShown && !Won(p)),

        // ------------------------------------------------------------ lantern and cellar
        Win("drag_lantern_cellar", "drag_lantern_cellar wins through the lit door")
            .Step("lantern into the hatch", p => Carry(p, "Lantern", "Hatch"))
            .Check("lantern gone, cellar lit", p => !p.Find("Hatch").Transform.Find("Darkness")!.SceneObject.ActiveSelf && p.Find("LitCellar").ActiveSelf)
            .Step("tap the door", p => p.Tap("Door"))
            .Until("win view", Won, frames: 150),

        Fail("drag_lantern_cellar", "drag_lantern_cellar fails in the barrel and puts the barrel back")
            .Step("lantern into the barrel", p => Carry(p, "Lantern", "Barrel"))
            .Check("the flame goes out in steam first", p => !p.WrongSignShown && p.Find("GoesOut").ActiveSelf)
            .Until("the steam has risen, the level fails", p => p.WrongSignShown, frames: 90)
            .Check("reset once", p => LevelScript.ResetsSinceMark(p) == 1)
            .Step("let the reset's frame pass", p => p.Step())
            .Check("barrel as it started", p => p.Find("Water").ActiveSelf && p.Find("Barrel").Transform.Find("GoesOut")!.SceneObject.ActiveSelf == false)
            .Check("lantern back on its hook", p => Near(p, "Lantern", At(-250, 230)))
            .Step("now the hatch", p => Carry(p, "Lantern", "Hatch"))
            .Step("tap the door", p => p.Tap("Door"))
            .Until("win view", Won, frames: 150),

        // ------------------------------------------------------------ cake layers
        Win("drag_stack_order", "drag_stack_order wins in recipe order")
            .Step("sponge", p => Carry(p, "Sponge", "Cake"))
            .Until("strawberry's gap open", p => SlotIndex(p) == 1 && p.LevelActive && p.Find("Slot1").ActiveSelf, frames: 40)
            .Step("strawberry", p => Carry(p, "Strawberry", "Cake"))
            .Until("cream's gap open", p => SlotIndex(p) == 2 && p.LevelActive && p.Find("Slot2").ActiveSelf, frames: 40)
            .Step("cream", p => Carry(p, "Cream", "Cake"))
            .Until("win view", Won, frames: 150),

        Fail("drag_stack_order", "drag_stack_order fails on a layer out of turn")
            .Step("sponge", p => Carry(p, "Sponge", "Cake"))
            .Until("strawberry's gap open", p => SlotIndex(p) == 1 && p.LevelActive && p.Find("Slot1").ActiveSelf, frames: 40)
            .Step("cream before the strawberry", p => Carry(p, "Cream", "Cake"))
            .Check("wrong sign, reset", p => p.WrongSignShown && LevelScript.ResetsSinceMark(p) == 1)
            .Step("let the reset's frame pass", p => p.Step())
            .Check("back to the first gap, every layer home", p => p.Find("Slot0").ActiveSelf && Near(p, "Sponge", At(0, -640)) && Near(p, "Cream", At(0, -470))),

        // ------------------------------------------------------------ shoe pairs
        Win("drag_shoes_pairs", "drag_shoes_pairs wins with every pair together")
            .Step("striped", p => Carry(p, "StripedShoe", "StripedSpot"))
            .Step("red", p => Carry(p, "RedShoe", "RedSpot"))
            .Step("plain", p => Carry(p, "PlainShoe", "PlainSpot"))
            .Until("win view", Won, frames: 150),

        Open("drag_shoes_pairs", "drag_shoes_pairs is not won with the blue shoes swapped")
            .Step("plain beside the striped", p => Carry(p, "PlainShoe", "StripedSpot"))
            .Step("striped beside the plain", p => Carry(p, "StripedShoe", "PlainSpot"))
            .Step("red", p => Carry(p, "RedShoe", "RedSpot"))
            .Check("no win", p => !p.CorrectSignShown && !p.WrongSignShown)
            .Step("plain out to the mat", p => Carry(p, "PlainShoe", At(-330, -530)))
            .Step("striped to its partner", p => Carry(p, "StripedShoe", "StripedSpot"))
            .Check("the shoe taken out no longer counts", p => !p.CorrectSignShown)
            .Step("plain to its partner", p => Carry(p, "PlainShoe", "PlainSpot"))
            .Until("win view", Won, frames: 150),

        // ------------------------------------------------------------ fish silhouette
        Win("drag_fish_silhouette", "drag_fish_silhouette wins with the fish whole")
            .Step("tail", p => Carry(p, "TailPiece", At(-200, 200)))
            .Step("middle", p => Carry(p, "MiddlePiece", At(0, 200)))
            .Step("head", p => Carry(p, "HeadPiece", At(200, 200)))
            .Until("win view", Won, frames: 150),

        Fail("drag_fish_silhouette", "drag_fish_silhouette fails when the crab piece is moved")
            .Step("tail", p => Carry(p, "TailPiece", At(-200, 200)))
            .Step("crab", p => Carry(p, "CrabPiece", At(0, 200)))
            .Check("wrong sign", p => p.WrongSignShown && LevelScript.ResetsSinceMark(p) == 1)
            .Step("let the reset's frame pass", p => p.Step())
            .Check("tail home", p => Near(p, "TailPiece", At(-110, -190))),

        Open("drag_fish_silhouette", "drag_fish_silhouette keeps a piece in the tank")
            .Step("press the head", p => p.Touch(0, Pivot(p, "HeadPiece")))
            .Step("a frame", p => p.Step())
            .Step("pull it far past the top right", p => { p.Move(0, Pivot(p, "HeadPiece") + new Vector2(20, 0)); p.Step(); p.Move(0, new Vector2(1900, 2600)); p.Step(); })
            .Check("its pivot stops on the tank's corner", p => Near(p, "HeadPiece", At(440, 660)))
            .Step("let go", p => { p.Lift(0); p.Step(); })
            .Check("a miss: home again", p => Near(p, "HeadPiece", At(-330, -190))),
    ];
}
