/*
 * Defines the scripts that play five drag levels: two on a balance, one on flag painting, one on
 * merged lights and one on merged raindrops. A script is a chain of steps, checks and waits run in
 * order against the level in play, and each check relies on the state left by the steps before it.
 * The chains begin with a settling step, and those on a balance then wait for the beam to stop.
 * Small helpers read pans, colours and drops from the live level at the moment of a check, so
 * nothing is kept between scripts.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win and fail scripts of the balance, fake-coin, colouring, colour-merge and merging-drops levels.</summary>
public sealed class BalanceColourDropScripts : ILevelScripts
{
    /// <summary>
    /// Takes a bare point, for drops where there is no object to name, such as the table below the
    /// scale at (0, -660) from the level's middle.
    /// </summary>
    private static void Carry(LevelPlay p, string item, Vector2 to) => DragPlaceLevelScripts.Carry(p, item, to);

    private static void Carry(LevelPlay p, string item, string target) => DragPlaceLevelScripts.Carry(p, item, target);

    /// <summary>
    /// Home positions are compared through this point with a distance below 1, not for equality, so
    /// a tiny layout difference does not fail a script.
    /// </summary>
    private static Vector2 Pivot(LevelPlay p, string name) => DragPlaceLevelScripts.Pivot(p, name);

    /// <summary>A point given from the middle of the level (the screen's middle), so the scripts play on any screen.</summary>
    private static Vector2 At(LevelPlay p, float x, float y) => WorldRects.Of(p.Level!.Transform).Center + new Vector2(x, y);

    /// <summary>
    /// Serves both ways round: as the condition a win script waits on for up to 150 frames, and
    /// negated where a script must show that no win has come yet, as while the last two raindrops
    /// flow together.
    /// </summary>
    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    /// <summary>Two taps on the object, one frame apart: a double tap (double click on the desktop).</summary>
    private static void DoubleTap(LevelPlay p, string name)
    {
        // The centre is read once, before the first tap, so both taps hit the same spot even if
        // the first one makes the object move or disappear.
        var at = p.Center(name);
        p.Tap(at);
        p.Tap(at);
    }

    // The props send themselves home one frame after they start, and the balance makes its first move a frame after
    // its start: scripts begin once both are behind them.
    private static LevelScript Win(string bundle, string title) => Settled(LevelScript.Win(bundle, title));

    /// <summary>
    /// A fail script need not stop at the failure. The amber one goes on after the reset, merges
    /// red and green and waits for the win view, which shows that the reset leaves the level
    /// playable and not merely redrawn.
    /// </summary>
    private static LevelScript Fail(string bundle, string title) => Settled(LevelScript.Fail(bundle, title));

    /// <summary>
    /// For scripts about the rules between winning and losing: weights sent back or pushed across,
    /// stripes repainted, taps ignored during a drag, drops held inside the sky. None of them waits
    /// for a win view.
    /// </summary>
    private static LevelScript Open(string bundle, string title) => Settled(LevelScript.Open(bundle, title));

    /// <summary>
    /// Adds its step before the caller chains anything else, so it runs first in every script here.
    /// For a balance level the order is therefore settle, wait for the beam, then the script's own
    /// steps; the beam is not looked at before it has had its first move.
    /// </summary>
    private static LevelScript Settled(LevelScript script) => script.Step("props settled", p =>
    {
        p.Step(3);
        // Marked after the three frames, not before them, so that a reset raised while the level
        // settles is left out. The fail checks ask for exact counts: 0 straight after the wrong
        // pearl, then 1 two frames later.
        LevelScript.MarkResets(p);
    });

    // ------------------------------------------------------------------ balance

    /// <summary>The names of the balls on a pan, in the order they arrived.</summary>
    private static string PanOf(LevelPlay p, string pan)
        => string.Join(" ", p.Find(pan).GetComponent<LevelWeightBalanceScalePan>()!.Balls.Select(b => b!.Name));

    /// <summary>
    /// The cast holds only while a balance level is loaded; on another level it throws. It gives
    /// access to the balls by index, which still works for a ball that has been taken off and is no
    /// longer listed on a pan.
    /// </summary>
    private static GameLevelWeightBalance Balance(LevelPlay p) => (GameLevelWeightBalance)p.Level!;

    /// <summary>
    /// Found anew on each call, so no reference outlives a restart. It needs an object called Scale
    /// with a Progressor on it, which is why only the balance scripts are wrapped in the wait for
    /// the beam.
    /// </summary>
    private static Progressor Indicator(LevelPlay p) => p.Find("Scale").GetComponent<Progressor>()!;

    /// <summary>
    /// Reads where the beam is heading, not where it is drawn, so a check may follow a drop at
    /// once. For the weights it is the right pan's share of the total: 1+2+3 against 4+6+5 gives
    /// 15/21, and with the 1 gone 5 against 15 gives 15/20 = 0.75. Names are not weights
    /// throughout: Weight5 weighs 6 and Weight0 weighs 5. The pearl level does not follow this
    /// share, as it reads 0.3 both at three against three and at two against two.
    /// </summary>
    private static float Beam(LevelPlay p) => Indicator(p).TargetValue;

    // The pans swing with the beam; a weight is picked up once they hang still.
    private static LevelScript AtRest(LevelScript script) => script.Until("the beam at rest", p => !Indicator(p).IsAnimating, frames: 60);

    // ------------------------------------------------------------------ colouring

    private static bool Shown(LevelPlay p, string name) => p.Level!.SceneObject.Transform.Find("Blobs/" + name)?.SceneObject.ActiveSelf
        ?? p.Level!.SceneObject.Transform.Find("Plate/" + name)!.SceneObject.ActiveSelf;

    /// <summary>
    /// Reads the Image on the named object itself, so it serves pots and stripes alike. After a
    /// restart the stripes are compared with white exactly, without going through bytes.
    /// </summary>
    private static Color ColorOf(LevelPlay p, string name) => p.Find(name).GetComponent<Image>()!.Color;

    /// <summary>
    /// Compares whole bytes and demands full opacity, since a mixed colour is an average that
    /// rarely falls on a byte. Red (255, 46, 46) with yellow (255, 183, 0) has green at 114.5,
    /// which becomes 114, and blue at 23: the orange the flag script expects.
    /// </summary>
    private static bool Bytes(Color c, byte r, byte g, byte b) => ColorMath.ToBytes(c) == (r, g, b, 255);

    // ------------------------------------------------------------------ drops

    private static MergeableDropItem Drop(LevelPlay p, int i) => ((GameLevelMergeableDrops)p.Level!)._items[i]!;

    /// <summary>
    /// This is the drop's own sign, separate from the level's wrong sign. Tapping a lone drop must
    /// light the first and leave the second off, so the script checks both.
    /// </summary>
    private static bool SignOn(LevelPlay p, int i) => Drop(p, i).WrongSign!.SceneObject.ActiveSelf;

    /// <summary>The drop has merged into drop <paramref name="into"/>: it is gone and the survivor takes touches again.</summary>
    private static bool Merged(LevelPlay p, int gone, int into, float scale)
        => !Drop(p, gone).SceneObject.ActiveSelf && Drop(p, into).Image!.RaycastTarget && Math.Abs(Drop(p, into).Transform.LocalScale.X - scale) < 1e-5f;

    /// <summary>
    /// Builds new scripts on each read. Titles must stay unique, because they become dictionary
    /// keys, and the first win script of a bundle is the one the whole-list playthrough uses. Step
    /// order matters: the flag's top stripe is painted before yellow goes into the red pot, because
    /// the pot dropped on is the one that changes and red is then gone. In the pearl script Pearl0
    /// comes from the heavier pan, so when the right pan stays lighter with Pearl3 and Pearl0 on
    /// it, Pearl3 must be the light one.
    /// </summary>
    public IEnumerable<LevelScript> Scripts =>
    [
        // ------------------------------------------------------------ balance scale
        AtRest(Win("drag_balance_scale", "drag_balance_scale wins with the 1 taken off and 10 against 10"))
            .Check("the start layout: 1 2 3 against 4 6 5, tipped right", p =>
                PanOf(p, "LeftPan") == "Weight1 Weight2 Weight3" && PanOf(p, "RightPan") == "Weight4 Weight5 Weight0" && Beam(p) == 15f / 21f)
            .Step("double-tap the 1 off the scale", p => DoubleTap(p, "Weight1"))
            .Check("the 1 is gone, 5 against 15", p => !Balance(p).Balls[1]!.SceneObject.ActiveSelf && Beam(p) == 0.75f)
            .Step("the 5 across to the left pan", p => Carry(p, "Weight0", "LeftDrop"))
            .Until("win view", Won, frames: 150),

        AtRest(Open("drag_balance_scale", "drag_balance_scale sends a weight dropped off the other pan back"))
            .Step("the 2 dropped on the table", p => Carry(p, "Weight2", At(p, 0, -660)))
            .Check("back on the left pan where it was", p => PanOf(p, "LeftPan") == "Weight1 Weight2 Weight3")
            .Step("a frame for the row", p => p.Step())
            .Check("in its place in the row", p => Vector2.Distance(Pivot(p, "Weight2"), Pivot(p, "Weight1") + new Vector2(135, 0)) < 1f)
            .Step("the 3 onto the full right pan", p => Carry(p, "Weight3", "RightDrop"))
            .Check("the right pan's earliest weight, the 4, was pushed across", p =>
                PanOf(p, "RightPan") == "Weight5 Weight0 Weight3" && PanOf(p, "LeftPan") == "Weight1 Weight2 Weight4")
            .Check("no win at 7 against 14", p => !p.CorrectSignShown)
            .Step("restart", p => { p.Restart(); p.Step(2); })
            .Check("the start layout again", p => PanOf(p, "LeftPan") == "Weight1 Weight2 Weight3" && PanOf(p, "RightPan") == "Weight4 Weight5 Weight0"),

        // ------------------------------------------------------------ fake pearl
        AtRest(Win("drag_light_coin", "drag_light_coin wins with the light pearl in the bin"))
            .Check("three against three, the right pan lighter", p => PanOf(p, "LeftPan") == "Pearl0 Pearl2 Pearl4" && PanOf(p, "RightPan") == "Pearl1 Pearl3 Pearl5" && Beam(p) == 0.3f)
            .Step("one right pearl off to the tray", p => Carry(p, "Pearl1", At(p, -390, -400)))
            .Step("another", p => Carry(p, "Pearl5", At(p, 390, -400)))
            .Check("one pearl against three", p => PanOf(p, "RightPan") == "Pearl3" && Beam(p) == 0.2f)
            .Step("a left pearl across to it", p => Carry(p, "Pearl0", "RightPan"))
            .Check("two against two, the right pan still lighter", p => PanOf(p, "RightPan") == "Pearl3 Pearl0" && Beam(p) == 0.3f)
            .Step("the light one into the bin", p => Carry(p, "Pearl3", "Bin"))
            .Until("win view", Won, frames: 150),

        AtRest(Fail("drag_light_coin", "drag_light_coin fails on a real pearl in the bin"))
            .Step("a left pearl into the bin", p => Carry(p, "Pearl2", "Bin"))
            .Check("wrong sign, inactive while the scale resets", p => p.WrongSignShown && LevelScript.ResetsSinceMark(p) == 0 && !p.LevelActive)
            .Step("the reset's two frames", p => p.Step(2))
            .Check("every pearl back on the pans, the scale in play again", p =>
                p.LevelActive && LevelScript.ResetsSinceMark(p) == 1 && PanOf(p, "LeftPan") == "Pearl0 Pearl2 Pearl4" && PanOf(p, "RightPan") == "Pearl1 Pearl3 Pearl5")
            .Check("no win", p => !Won(p)),

        // ------------------------------------------------------------ flag painting
        Win("drag_paint_flag", "drag_paint_flag wins with red, orange mixed from yellow and red, and blue")
            .Step("red on the top stripe", p => Carry(p, "RedPot", "StripeTop"))
            .Check("painted red, the pot back home", p => Bytes(ColorOf(p, "StripeTop"), 255, 46, 46) && Vector2.Distance(Pivot(p, "RedPot"), At(p, -330, -560)) < 1f)
            .Step("yellow into the red pot", p => Carry(p, "YellowPot", "RedPot"))
            .Check("the red pot is orange now, the yellow one still yellow", p => Bytes(ColorOf(p, "RedPot"), 255, 114, 23) && Bytes(ColorOf(p, "YellowPot"), 255, 183, 0))
            .Step("orange on the middle stripe", p => Carry(p, "RedPot", "StripeMiddle"))
            .Check("not won with a white stripe left", p => !p.CorrectSignShown)
            .Step("blue on the bottom stripe", p => Carry(p, "BluePot", "StripeBottom"))
            .Until("win view", Won, frames: 150),

        Open("drag_paint_flag", "drag_paint_flag repaints a wrong stripe and a restart makes it white again")
            .Step("yellow on the top stripe", p => Carry(p, "YellowPot", "StripeTop"))
            .Step("red over it", p => Carry(p, "RedPot", "StripeTop"))
            .Check("repainted red", p => Bytes(ColorOf(p, "StripeTop"), 255, 46, 46))
            .Step("blue into yellow", p => Carry(p, "BluePot", "YellowPot"))
            .Step("the green on the middle", p => Carry(p, "YellowPot", "StripeMiddle"))
            .Check("a green the flag does not want", p => Bytes(ColorOf(p, "StripeMiddle"), 128, 172, 107) && !p.CorrectSignShown)
            .Step("restart", p => { p.Restart(); p.Step(); })
            .Check("white stripes, pots in their colours", p => ColorOf(p, "StripeTop") == Color.White && ColorOf(p, "StripeMiddle") == Color.White
                && Bytes(ColorOf(p, "YellowPot"), 255, 183, 0)),

        // ------------------------------------------------------------ amber light
        Win("drag_mix_amber", "drag_mix_amber wins with red and green merged and the yellow tapped")
            .Step("tap the yellow spot before it exists: the plate", p => p.Tap("Plate"))
            .Check("nothing happens", p => !p.WrongSignShown && !p.CorrectSignShown)
            .Step("red onto green", p => Carry(p, "RedBlob", "GreenBlob"))
            .Check("both gone, yellow on the plate", p => p.Find("Yellow").ActiveSelf && !Shown(p, "RedBlob") && !Shown(p, "GreenBlob") && Shown(p, "BlueBlob"))
            .Step("tap the yellow", p => p.Tap("Yellow"))
            .Check("the amber lamp lit", p => p.Find("AmberLamp").ActiveSelf)
            .Until("win view", Won, frames: 150),

        Fail("drag_mix_amber", "drag_mix_amber fails on a tap of the magenta light")
            .Step("blue onto red", p => Carry(p, "BlueBlob", "RedBlob"))
            .Check("magenta on the plate", p => p.Find("Magenta").ActiveSelf)
            .Step("tap the magenta", p => p.Tap("Magenta"))
            .Check("wrong sign, reset", p => p.WrongSignShown && LevelScript.ResetsSinceMark(p) == 1)
            .Check("the blobs home, the plate empty, in play", p => Shown(p, "RedBlob") && Shown(p, "BlueBlob") && !Shown(p, "Magenta")
                && Vector2.Distance(Pivot(p, "BlueBlob"), At(p, 300, -500)) < 1f && p.LevelActive)
            .Step("red onto green now", p => Carry(p, "RedBlob", "GreenBlob"))
            .Step("tap the yellow", p => p.Tap("Yellow"))
            .Until("win view", Won, frames: 150),

        Open("drag_mix_amber", "drag_mix_amber ignores a wrong tap while a light is being dragged")
            .Step("take the green light", p => { p.Touch(0, Pivot(p, "GreenBlob")); p.Step(); p.Move(0, Pivot(p, "GreenBlob") + new Vector2(0, 40)); p.Step(); })
            .Step("tap the red lamp with a second finger", p => p.Tap(p.Center("RedLamp"), finger: 1))
            .Check("no fail", p => !p.WrongSignShown && p.LevelActive)
            .Step("let go of the green light", p => { p.Lift(0); p.Step(); })
            .Check("home again", p => Vector2.Distance(Pivot(p, "GreenBlob"), At(p, 0, -500)) < 1f)
            .Step("tap the red lamp", p => p.Tap("RedLamp"))
            .Check("now it fails", p => p.WrongSignShown && LevelScript.ResetsSinceMark(p) == 1),

        // ------------------------------------------------------------ raindrops
        Win("drag_merge_raindrops", "drag_merge_raindrops wins with the four drops merged into one")
            .Step("the top left drop onto the lower left one", p => Carry(p, "Drop0", "Drop2"))
            .Until("one drop of one and a half", p => Merged(p, 2, 0, 1.5f), frames: 40)
            .Step("the top right drop onto the lower right one", p => Carry(p, "Drop1", "Drop3"))
            .Until("another", p => Merged(p, 3, 1, 1.5f), frames: 40)
            .Check("two drops left, no win yet", p => !p.CorrectSignShown && !Won(p))
            .Step("the two big drops together", p => Carry(p, "Drop0", "Drop1"))
            .Check("not won while they flow together", p => !Won(p) && !p.CorrectSignShown)
            .Until("win view", Won, frames: 150),

        Open("drag_merge_raindrops", "drag_merge_raindrops flashes the sign on a lone drop and keeps drops in the sky")
            .Step("tap a drop that touches no other", p => p.Tap("Drop1"))
            .Check("it bounces and flashes the sign", p => SignOn(p, 1) && !p.WrongSignShown && Drop(p, 1).SceneObject.ActiveSelf)
            .Until("the red sign at full strength", p => SignOn(p, 1) && Drop(p, 1).WrongSign!.Color == new Color(1, 0, 0, 1), frames: 20)
            .Until("the sign gone again", p => !SignOn(p, 1), frames: 60)
            .Step("a drop dragged to an empty spot", p => Carry(p, "Drop3", At(p, 0, 300)))
            .Check("nothing merged", p => Enumerable.Range(0, 4).All(i => Drop(p, i).SceneObject.ActiveSelf))
            .Step("tap it", p => p.Tap("Drop3"))
            .Check("the first tap after a drag does nothing", p => !SignOn(p, 3))
            .Step("tap it again", p => { p.Step(30); p.Tap("Drop3"); })
            .Check("now it flashes", p => SignOn(p, 3))
            .Until("the bounce over: it takes touches again", p => Drop(p, 3).Image!.RaycastTarget, frames: 30)
            .Step("pull it far past the top right", p => Carry(p, "Drop3", At(p, 1460, 1640)))
            .Check("its middle stops at the sky's corner", p => Vector2.Distance(Pivot(p, "Drop3"), At(p, 480, 550)) < 1f)
            .Step("restart", p => { p.Restart(); p.Step(); })
            .Check("still there for a moment", p => Vector2.Distance(Pivot(p, "Drop3"), At(p, 480, 550)) < 1f)
            .Step("300 ms", p => p.StepSeconds(0.32))
            .Check("home again", p => Vector2.Distance(Pivot(p, "Drop3"), At(p, 300, 40)) < 1f && !SignOn(p, 3)),
    ];
}
