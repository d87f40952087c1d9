/*
 * Builds scripted play-throughs of seven puzzle levels and hands them out through Scripts. Each
 * script method starts from Win, Fail or Open, then chains steps that act, checks that test the
 * level's state, and waits bounded by a frame count. No LevelPlay exists while a script is being
 * built: the lambdas receive one when the script runs, so the class keeps no state and progress
 * lives in the level under test. Small helpers turn object paths, names or grid positions into
 * screen points and read back what the level shows. Steps depend on the ones before them, so their
 * order matters.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Win and fail scripts of the sliding-tiles, grouping, grid, wallet and liquid levels.</summary>
public sealed class TilesLiquidsLevelScripts : ILevelScripts
{
    /// <summary>
    /// Counts wins from the start of the script, so a win stays visible to later steps. Waits and
    /// negative checks both use it: `!Won(p)` proves that a move did not end the level too early.
    /// </summary>
    private static bool Won(LevelPlay p) => LevelScript.WinsSinceStart(p) > 0;

    // Draggable props send themselves home one frame after they start; a drag begun in that frame would be cut off.
    private static LevelScript Win(string bundle, string title) => Settled(LevelScript.Win(bundle, title));

    private static LevelScript Fail(string bundle, string title) => Settled(LevelScript.Fail(bundle, title));

    private static LevelScript Open(string bundle, string title) => Settled(LevelScript.Open(bundle, title));

    /// <summary>
    /// Appends six frames after whatever the harness's own opening adds, so the wait comes before
    /// the first step written here. Starting a script from LevelScript directly would skip it, and
    /// the first drag could be cut off.
    /// </summary>
    private static LevelScript Settled(LevelScript script) => script.Step("props settled", p => p.Step(6));

    /// <summary>The object at a path below the level's root (names repeat across a level's groups).</summary>
    public static RectTransform Part(LevelPlay p, string path)
        => p.Level!.Transform.Find(path) ?? throw new InvalidOperationException($"No \"{path}\" in {p.Level.Name}");

    /// <summary>
    /// Gives the centre of the object's world rectangle. This is not its pivot, which Near
    /// compares, so the two must not be mixed when an expected position is written.
    /// </summary>
    public static Vector2 CenterOf(LevelPlay p, string path) => WorldRects.Of(Part(p, path)).Center;

    public static void TapAt(LevelPlay p, string path) => p.Tap(CenterOf(p, path));

    // ------------------------------------------------------------ jugs

    private static int[] Jugs(LevelPlay p) => ((GameLevelGlassesWaterMesure)p.Level!).mValues;

    /// <summary>
    /// Index 0 is the small jug and index 1 the big one; both must match exactly.
    /// </summary>
    private static bool JugsRead(LevelPlay p, int small, int big) => Jugs(p)[0] == small && Jugs(p)[1] == big;

    /// <summary>Presses a jug button and waits out the second the water takes.</summary>
    private static LevelScript Jug(LevelScript s, string button, int small, int big) => s
        .Step(button, p => TapAt(p, button))
        .Check(button + " locks the buttons", p => !p.LevelActive || Won(p))
        .Until($"{button}: the jugs hold {small} and {big}, the buttons back", p => JugsRead(p, small, big) && (p.LevelActive || Won(p)), frames: 75);

    /// <summary>
    /// The moves, as small and big jug: fill big (0, 5), pour (3, 2), empty small (0, 2), pour (2,
    /// 0), fill big (2, 5), pour (3, 4). The last pour moves one litre only, because the small jug
    /// already holds two of its three.
    /// </summary>
    private static LevelScript JugsWin()
    {
        var s = Win("tap_measure_four", "tap_measure_four measures four litres in six moves");
        // Jug returns the script extended by a press, a lock check and a wait. It waits for the
        // buttons as well as the amounts, because a press made while they are locked is ignored
        // and the next move would be lost.
        s = Jug(s, "Buttons1/Fill", 0, 5);
        s = Jug(s, "Buttons1/Pour", 3, 2);
        s = Jug(s, "Buttons0/Empty", 0, 2);
        s = Jug(s, "Buttons1/Pour", 2, 0);
        s = Jug(s, "Buttons1/Fill", 2, 5);
        // The sixth move is written out instead of going through Jug, because the amounts must be
        // checked before the win arrives. Jug's wait would also accept a level that had already
        // been won.
        return s
            .Step("Buttons1/Pour", p => TapAt(p, "Buttons1/Pour"))
            .Check("four litres in the big jug, the check a second away", p => JugsRead(p, 3, 4) && !Won(p))
            .Until("win view", Won, frames: 150);
    }

    /// <summary>
    /// Covers both reasons for a press to do nothing: the buttons are locked while water moves, or
    /// the button is disabled because its jug is empty or full, or the other jug has no room.
    /// </summary>
    private static LevelScript JugsLock()
    {
        var s = Open("tap_measure_four", "tap_measure_four takes one action at a time");
        return s
            .Check("only the fill buttons work on empty jugs", p =>
                Part(p, "Buttons0/Fill").GetComponent<Button>()!.Interactable && !Part(p, "Buttons0/Pour").GetComponent<Button>()!.Interactable
                && !Part(p, "Buttons1/Empty").GetComponent<Button>()!.Interactable)
            .Step("fill the small jug", p => TapAt(p, "Buttons0/Fill"))
            .Step("half a second later, fill the big one too", p =>
            {
                // The water takes a second, so after half of it the level is still locked and the
                // next press must be dropped. With a wait longer than the pour, the big jug would
                // fill and the following check for (3, 0) would fail.
                p.StepSeconds(0.5);
                TapAt(p, "Buttons1/Fill");
            })
            .Check("the second press did nothing", p => JugsRead(p, 3, 0) && !p.LevelActive)
            .Until("the buttons come back", p => p.LevelActive, frames: 40)
            .Check("a full jug offers no fill, the big one no pour", p =>
                !Part(p, "Buttons0/Fill").GetComponent<Button>()!.Interactable && Part(p, "Buttons0/Pour").GetComponent<Button>()!.Interactable
                && !Part(p, "Buttons1/Pour").GetComponent<Button>()!.Interactable)
            .Step("fill the big one now", p => TapAt(p, "Buttons1/Fill"))
            .Until("both full", p => JugsRead(p, 3, 5) && p.LevelActive, frames: 75)
            .Check("neither pour is offered between full jugs", p =>
                !Part(p, "Buttons0/Pour").GetComponent<Button>()!.Interactable && !Part(p, "Buttons1/Pour").GetComponent<Button>()!.Interactable)
            .Step("a press on the disabled pour", p => TapAt(p, "Buttons0/Pour"))
            .Check("nothing poured, nothing locked", p => JugsRead(p, 3, 5) && p.LevelActive && !Won(p));
    }

    // ------------------------------------------------------------ ice in the glasses

    // From the logical screen's centre, where the levels' full-screen containers have their origin.
    private static Vector2 At(LevelPlay p, float x, float y) => p.Host.Loop.ScreenSize / 2 + new Vector2(x, y);

    /// <summary>
    /// Drags an object, found by name, to a screen point. CarryPiece uses another overload that
    /// starts from a point, for when it matters where the object is grabbed.
    /// </summary>
    private static void Carry(LevelPlay p, string item, Vector2 to) => DragPlaceLevelScripts.Carry(p, item, to);

    /// <summary>
    /// Compares the object's pivot with the point and allows less than one unit of distance, so
    /// small float differences do not count as a move.
    /// </summary>
    private static bool Near(LevelPlay p, string name, Vector2 where) => Vector2.Distance(DragPlaceLevelScripts.Pivot(p, name), where) < 1f;

    /// <summary>
    /// Vertical scale of one glass's water. The checks take exactly 1 as full and anything below
    /// 0.81 as sunk.
    /// </summary>
    private static float WaterScale(LevelPlay p, int glass) => Part(p, $"Table/Water{glass}").LocalScale.Y;

    /// <summary>
    /// The middle glass holds two cubes, Cube1 above Cube2, so its water must stay at 1 after the
    /// first is taken and sink only after the second. Empty glasses alone do not win: the script
    /// checks for no win first, then taps Done.
    /// </summary>
    private static LevelScript GlassesWin() => Win("drag_empty_glasses", "drag_empty_glasses wins with all four cubes on the saucer")
        .Step("the left glass's cube", p => Carry(p, "Cube0", At(p, -210, -290)))
        .Check("its water sinks, the others stay", p => WaterScale(p, 0) < 0.81f && WaterScale(p, 1) == 1 && WaterScale(p, 2) == 1)
        .Step("the upper cube of the middle glass", p => Carry(p, "Cube1", At(p, -70, -290)))
        .Check("the hidden cube keeps the middle water up", p => WaterScale(p, 1) == 1)
        .Step("the hidden cube", p => Carry(p, "Cube2", At(p, 70, -290)))
        .Step("the right glass's cube", p => Carry(p, "Cube3", At(p, 210, -290)))
        .Check("every water down", p => Enumerable.Range(0, 3).All(g => WaterScale(p, g) < 0.81f) && !Won(p))
        .Step("Done", p => p.Tap("Done"))
        .Until("win view", Won, frames: 150);

    /// <summary>
    /// Leaves only Cube2 behind, so Done is refused and the level resets in place. The script then
    /// wins in the same play, which shows that the reset left the cubes and the water usable. It
    /// waits for the wrong sign to go before dragging again.
    /// </summary>
    private static LevelScript GlassesFail() => Fail("drag_empty_glasses", "drag_empty_glasses fails on Done with a cube left")
        .Step("the left glass's cube", p => Carry(p, "Cube0", At(p, -210, -290)))
        .Step("the upper cube of the middle glass", p => Carry(p, "Cube1", At(p, -70, -290)))
        .Step("the right glass's cube", p => Carry(p, "Cube3", At(p, 210, -290)))
        .Step("Done with the hidden cube still in", p => p.Tap("Done"))
        .Until("wrong sign", p => p.WrongSignShown, frames: 30)
        .Step("let the reset's frames pass", p => p.Step(2))
        .Check("every cube back in its glass, the water full again", p =>
            Near(p, "Cube0", At(p, -300, 186)) && Near(p, "Cube1", At(p, 0, 191)) && Near(p, "Cube3", At(p, 300, 181))
            && Enumerable.Range(0, 3).All(g => WaterScale(p, g) == 1))
        .Check("no win, the level in play", p => !Won(p) && p.LevelActive)
        .Until("the wrong sign is gone", p => !p.WrongSignShown, frames: 120)
        .Step("all four out", p =>
        {
            // The four saucer places are 140 apart and centred: -210, -70, 70 and 210. The middle
            // glass's upper cube goes before the hidden one, as in the winning script.
            Carry(p, "Cube0", At(p, -210, -290));
            Carry(p, "Cube1", At(p, -70, -290));
            Carry(p, "Cube2", At(p, 70, -290));
            Carry(p, "Cube3", At(p, 210, -290));
        })
        .Step("Done", p => p.Tap("Done"))
        .Until("win view", Won, frames: 150);

    // ------------------------------------------------------------ crown and gold bar

    private static float CrownWater(LevelPlay p) => Part(p, "Glass/Water").LocalScale.Y;

    /// <summary>
    /// Reads the object's own active flag. Part throws if the path is missing, so a renamed object
    /// stops the script instead of passing as hidden.
    /// </summary>
    private static bool Shown(LevelPlay p, string path) => Part(p, path).SceneObject.ActiveSelf;

    // The glass above the water, clear of whatever rests in it.
    private static void TapGlass(LevelPlay p) => p.Tap(At(p, 0, 200));

    /// <summary>
    /// A tap on the glass marks the current water level for the object that is in it. The crown
    /// raises the scale from 1 to 1.2 and the bar to 1.1; each is put in alone and marked, and the
    /// second mark wins. The crown has to come out first, since with both in a tap marks nothing.
    /// </summary>
    private static LevelScript CrownWin() => Win("drag_fake_crown", "drag_fake_crown wins once both water levels are marked")
        .Step("tap the glass with nothing in it", TapGlass)
        .Check("no mark", p => !Shown(p, "Glass/LineCrown") && !Shown(p, "Glass/LineBrick"))
        .Step("the crown into the water", p => Carry(p, "Crown", At(p, 0, -100)))
        .Check("it rests at the bottom, the water rises by a fifth", p =>
            Near(p, "Crown", DragPlaceLevelScripts.Pivot(p, "CrownRest")) && MathF.Abs(CrownWater(p) - 1.2f) < 1e-4f)
        .Step("mark it", TapGlass)
        .Check("the crown's mark", p => Shown(p, "Glass/LineCrown") && !Shown(p, "Glass/LineBrick") && !Won(p))
        .Step("the crown out", p => Carry(p, "Crown", At(p, -380, -240)))
        .Check("the water back down", p => CrownWater(p) == 1)
        .Step("the bar into the water", p => Carry(p, "Brick", At(p, 0, -100)))
        .Check("the bar lifts it less", p => MathF.Abs(CrownWater(p) - 1.1f) < 1e-4f)
        .Step("mark it", TapGlass)
        .Until("win view", Won, frames: 150);

    /// <summary>
    /// Marks the bar first, the reverse of CrownWin, so the order of the marks is shown not to
    /// matter. With both objects in, the rises add up: 1 + 0.2 + 0.1 = 1.3, and a tap there must
    /// not add the crown's mark. Once the bar is out, the same tap completes the pair and wins.
    /// </summary>
    private static LevelScript CrownTaps() => Open("drag_fake_crown", "drag_fake_crown marks nothing twice and nothing with both in")
        .Step("the bar in", p => Carry(p, "Brick", At(p, 0, -100)))
        .Step("tap", TapGlass)
        .Step("tap again", TapGlass)
        .Check("one mark, no win", p => Shown(p, "Glass/LineBrick") && !Shown(p, "Glass/LineCrown") && !Won(p))
        .Step("the crown in beside it", p => Carry(p, "Crown", At(p, 0, -100)))
        .Check("both rest, the water at its highest", p => MathF.Abs(CrownWater(p) - 1.3f) < 1e-4f
            && Near(p, "Crown", DragPlaceLevelScripts.Pivot(p, "CrownRest")) && Near(p, "Brick", DragPlaceLevelScripts.Pivot(p, "BrickRest")))
        .Step("tap", TapGlass)
        .Check("still one mark", p => !Shown(p, "Glass/LineCrown") && !Won(p))
        .Step("the bar out", p => Carry(p, "Brick", At(p, 380, -255)))
        .Step("tap with the crown alone", TapGlass)
        .Until("win view", Won, frames: 150);

    // ------------------------------------------------------------ purses

    private static Vector2 BigMouth(LevelPlay p) => CenterOf(p, "Table/BigPurse/Mouth");

    /// <summary>
    /// The mouth lies below the wallet in the hierarchy and its centre is read at every call, so
    /// the point is found where the mouth is at that moment.
    /// </summary>
    private static Vector2 SmallMouth(LevelPlay p) => CenterOf(p, "Table/SmallSpot/SmallWallet/Mouth");

    /// <summary>
    /// Home of coin i on the table. The six coins stand 150 apart around the centre, from -375 for
    /// coin 0 to 375 for coin 5.
    /// </summary>
    private static Vector2 Coin(LevelPlay p, int i) => At(p, -375 + 150 * i, -330);

    /// <summary>
    /// Counts the active children of a purse's slots. A coin dropped into a purse is hidden itself
    /// and a slot object is shown in its place, so the coins' own positions say nothing about how
    /// many a purse holds.
    /// </summary>
    private static int CoinsShown(LevelPlay p, string slots)
        => Part(p, slots).Children.Count(c => c.SceneObject.ActiveSelf);

    private static bool SmallPurseHome(LevelPlay p) => Near(p, "SmallWallet", At(p, -300, 10));

    /// <summary>
    /// The small purse starts shut and opens when both purses hold one coin. It stays open when a
    /// third coin makes it two to one, and putting it into the big purse still wins. The first
    /// carry therefore has to come before any coin, where it must have no effect.
    /// </summary>
    private static LevelScript PursesWin() => Win("drag_coins_purses", "drag_coins_purses wins with a coin in each purse")
        .Step("try to carry the small purse", p => Carry(p, "SmallWallet", BigMouth(p)))
        .Check("it will not move", SmallPurseHome)
        .Step("a coin into the big purse", p => Carry(p, "Coin0", BigMouth(p)))
        .Check("the coin shows in the big purse", p => CoinsShown(p, "Table/BigPurse/BigSlots") == 1 && !Part(p, "Coins/Coin0").SceneObject.ActiveSelf)
        .Step("a coin into the small purse", p => Carry(p, "Coin1", SmallMouth(p)))
        .Check("one each", p => CoinsShown(p, "Table/SmallSpot/SmallWallet/SmallSlots") == 1)
        .Step("a third coin dropped on the table", p => Carry(p, "Coin2", At(p, 0, -300)))
        .Check("it stays where it fell", p => Near(p, "Coin2", At(p, 0, -300)))
        .Step("then into the big purse: two to one", p => Carry(p, "Coin2", BigMouth(p)))
        .Check("no fail, the small purse stays open", p => !p.WrongSignShown && p.Find("SmallWallet").GetComponent<DraggableItem>()!.Enabled)
        .Step("the small purse into the big one", p => Carry(p, "SmallWallet", BigMouth(p)))
        .Until("win view", Won, frames: 150);

    /// <summary>
    /// Here the coins reach two to one through two to nothing, so the purses are never equal and
    /// the small one stays shut, unlike at the same count in PursesWin. The third coin in the big
    /// purse brings the fail, and the reset must empty both purses and shut the small one again.
    /// </summary>
    private static LevelScript PursesFail() => Fail("drag_coins_purses", "drag_coins_purses fails at three coins to one")
        .Step("two coins into the big purse", p =>
        {
            // Both coins go into the big purse before the small one gets any. Alternating them
            // would pass through one each and open the small purse, and the later check that it is
            // shut would fail.
            Carry(p, "Coin0", BigMouth(p));
            Carry(p, "Coin1", BigMouth(p));
        })
        .Step("one into the small purse", p => Carry(p, "Coin2", SmallMouth(p)))
        .Check("two to one is not yet a fail", p => !p.WrongSignShown && p.LevelActive)
        .Check("the small purse is still shut", p =>
        {
            // The check makes a drag of its own: a shut purse is recognised by still being at home
            // after someone tries to carry it.
            Carry(p, "SmallWallet", At(p, -300, 300));
            return SmallPurseHome(p);
        })
        .Step("a third coin into the big purse", p => Carry(p, "Coin3", BigMouth(p)))
        .Until("wrong sign", p => p.WrongSignShown, frames: 30)
        .Step("let the reset's frames pass", p => p.Step(2))
        .Check("every coin back on the table, the purses empty", p =>
            Enumerable.Range(0, 6).All(i => Near(p, $"Coin{i}", Coin(p, i)))
            && CoinsShown(p, "Table/BigPurse/BigSlots") == 0 && CoinsShown(p, "Table/SmallSpot/SmallWallet/SmallSlots") == 0)
        .Until("the wrong sign is gone", p => !p.WrongSignShown, frames: 120)
        .Check("the small purse is shut again", p => !p.Find("SmallWallet").GetComponent<DraggableItem>()!.Enabled)
        .Step("two coins each", p =>
        {
            // Alternating keeps the counts at 1-0, 1-1, 2-1 and 2-2, so the small purse opens on
            // the way and three to one, which fails, is never reached.
            Carry(p, "Coin0", BigMouth(p));
            Carry(p, "Coin1", SmallMouth(p));
            Carry(p, "Coin2", BigMouth(p));
            Carry(p, "Coin3", SmallMouth(p));
        })
        .Check("no fail at two each", p => !p.WrongSignShown && p.LevelActive)
        .Step("the small purse into the big one", p => Carry(p, "SmallWallet", BigMouth(p)))
        .Until("win view", Won, frames: 150);

    // ------------------------------------------------------------ toy boxes

    private static string KindOf(string toy) => toy.TrimEnd('0', '1', '2');

    /// <summary>The toy on offer: the one shown that no box holds yet.</summary>
    private static SceneObject? Offered(LevelPlay p)
        => Part(p, "Toys").Children.Select(c => c.SceneObject).FirstOrDefault(o => o.ActiveSelf);

    /// <summary>
    /// Names of the toys held by one box. A sorted toy is a child of the box's Items, so Offered,
    /// which looks only below Toys, no longer finds it.
    /// </summary>
    private static List<string> InBox(LevelPlay p, int box)
        => Part(p, $"Boxes/Box{box}/Items").Children.Select(c => c.SceneObject.Name).ToList();

    /// <summary>Drops the offered toy into the box the rule picks (by the toy's kind and what each box holds).</summary>
    private static void SortOffered(LevelPlay p, Func<string, List<string>[], int> box)
    {
        // A toy offered for the first time sends itself home a frame after it shows.
        p.Step(2);
        // Stops the script with a clear message when nothing is on offer, for example when more
        // toys are asked for than the level has.
        var toy = Offered(p) ?? throw new InvalidOperationException("no toy on offer");
        // Reads what the boxes hold before the drag, because the rule chooses by the contents the
        // toy will meet.
        var boxes = Enumerable.Range(0, 3).Select(b => InBox(p, b)).ToArray();
        // The rule must return 0, 1 or 2. If it finds no box, FindIndex gives -1, and Part throws
        // because there is no "Box-1".
        Carry(p, toy.Name, CenterOf(p, $"Boxes/Box{box(KindOf(toy.Name), boxes)}"));
    }

    // Its kind's box, or the first empty one.
    private static int PureBox(string kind, List<string>[] boxes)
    {
        // Looks through every box for the kind before settling for an empty one. Taking the first
        // suitable box in a single pass could start a second box for a kind that already has one
        // further on.
        for (var b = 0; b < boxes.Length; b++)
            if (boxes[b].Any(t => KindOf(t) == kind)) return b;
        return Array.FindIndex(boxes, b => b.Count == 0);
    }

    // The first box with room that holds another kind, else the first with room.
    private static int MixedBox(string kind, List<string>[] boxes)
    {
        // Three toys fill a box. With one toy in Box0 and the others empty, a toy of another kind
        // matches here and joins it; a toy of the same kind matches nowhere and falls through to
        // the first box with room, which is Box0 again.
        var mixed = Array.FindIndex(boxes, b => b.Count < 3 && b.Any(t => KindOf(t) != kind));
        return mixed >= 0 ? mixed : Array.FindIndex(boxes, b => b.Count < 3);
    }

    /// <summary>
    /// Adds a drop and a check for each toy, placing them by the given rule. The toy's name is not
    /// fixed here: SortOffered finds out at run time which one the level offers.
    /// </summary>
    private static LevelScript Sorted(LevelScript s, int toys, Func<string, List<string>[], int> box)
    {
        for (var i = 1; i <= toys; i++)
        {
            // The lambdas run after the loop has ended, and a for loop shares one variable among
            // them. Without this copy every check would compare with toys + 1.
            var n = i;
            // The boxes must hold n toys in total after toy n. A wrong sign or a win is accepted
            // too, because the last toy can end the round and the count need not hold after that.
            s = s.Step($"toy {n} into its box", p => SortOffered(p, box))
                .Check($"toy {n} went in", p => Enumerable.Range(0, 3).Sum(b => InBox(p, b).Count) == n || p.WrongSignShown || Won(p));
        }
        return s;
    }

    /// <summary>
    /// Nine toys fill three boxes of three. The distinct count must be exactly 1 for each box, so
    /// an empty box would fail the check as surely as a mixed one.
    /// </summary>
    private static LevelScript GroupsWin()
    {
        var s = Win("drag_group_sort", "drag_group_sort wins with three pure boxes")
            .Check("one toy on offer", p => Part(p, "Toys").Children.Count(c => c.SceneObject.ActiveSelf) == 1);
        return Sorted(s, 9, PureBox)
            .Check("three of a kind in every box", p => Enumerable.Range(0, 3).All(b => InBox(p, b).Select(KindOf).Distinct().Count() == 1))
            .Until("win view", Won, frames: 150);
    }

    /// <summary>
    /// Fills all three boxes by the mixing rule and expects the judgement only then. In the check
    /// after the reset, the count of one active toy is tested before Offered is used, so the name
    /// is read only if there is a toy.
    /// </summary>
    private static LevelScript GroupsFail()
    {
        var s = Fail("drag_group_sort", "drag_group_sort fails with a mixed box");
        return Sorted(s, 9, MixedBox)
            .Until("wrong sign", p => p.WrongSignShown, frames: 30)
            .Step("let the reset's frames pass", p => p.Step(2))
            .Check("the boxes empty again, one toy on offer at the chute", p =>
                Enumerable.Range(0, 3).All(b => InBox(p, b).Count == 0)
                && Part(p, "Toys").Children.Count(c => c.SceneObject.ActiveSelf) == 1
                && Vector2.Distance(DragPlaceLevelScripts.Pivot(p, Offered(p)!.Name), CenterOf(p, "Chute/Home")) < 1f)
            .Check("no win", p => !Won(p));
    }

    /// <summary>
    /// The rule ignores its arguments and always answers 0, so the first three toys fill Box0
    /// whatever their kind. A fourth dropped there, or beside the boxes, must return to the chute.
    /// Nothing is judged, since six toys are still unsorted.
    /// </summary>
    private static LevelScript GroupsFullBox()
    {
        var s = Open("drag_group_sort", "drag_group_sort sends a toy off a full box home");
        // The fourth toy is carried directly instead of through SortOffered, so the two frames
        // that SortOffered waits for a newly shown toy are added as a step.
        return Sorted(s, 3, (_, _) => 0)
            .Step("a fourth toy onto the full box", p => p.Step(2))
            .Step("carried", p => Carry(p, Offered(p)!.Name, CenterOf(p, "Boxes/Box0")))
            .Check("it came back to the chute, still on offer", p =>
                InBox(p, 0).Count == 3 && Vector2.Distance(DragPlaceLevelScripts.Pivot(p, Offered(p)!.Name), CenterOf(p, "Chute/Home")) < 1f)
            .Step("dropped beside the boxes", p => Carry(p, Offered(p)!.Name, At(p, 0, 500)))
            .Check("home again", p => Vector2.Distance(DragPlaceLevelScripts.Pivot(p, Offered(p)!.Name), CenterOf(p, "Chute/Home")) < 1f)
            .Check("nothing judged yet", p => !p.WrongSignShown && !Won(p));
    }

    // ------------------------------------------------------------ sliding numbers

    private static Level15LikeCell Cell(LevelPlay p, int i) => Part(p, $"Board/Cell{i}").GetComponent<Level15LikeCell>()!;

    /// <summary>
    /// Joins the nine cells row by row, three to a row, with the gap as 0. "123456870" has the 8 in
    /// cell 6, the 7 in cell 7 and the gap in cell 8.
    /// </summary>
    private static string Tiles(LevelPlay p) => string.Concat(Enumerable.Range(0, 9).Select(i => Cell(p, i).Value));

    private static void TapCell(LevelPlay p, int i) => TapAt(p, $"Board/Cell{i}");

    /// <summary>
    /// Two taps on the same screen place. The first also counts as a single tap, so a tile beside
    /// the gap slides away before the second one lands.
    /// </summary>
    private static void DoubleTapCell(LevelPlay p, int i)
    {
        TapCell(p, i);
        TapCell(p, i);
    }

    /// <summary>
    /// Steps once after the text and once after the key, so the text has been handled before the
    /// key closes the keyboard. Enter keeps what was typed and Escape drops it.
    /// </summary>
    private static void TypeOnKeyboard(LevelPlay p, string text, Key end)
    {
        p.TypeText(text);
        p.Step();
        p.PressKey(end);
        p.Step();
    }

    private static bool KeyboardShown(LevelPlay p) => UserInterface.Of(p.Host.Loop).Keyboard.Visible;

    /// <summary>
    /// Needs the green mark shown and the red one hidden. Its negation is therefore weaker than
    /// "red": it also holds when neither mark is shown.
    /// </summary>
    private static bool Green(LevelPlay p, int i) => Part(p, $"Board/Cell{i}/Green").SceneObject.ActiveSelf && !Part(p, $"Board/Cell{i}/Red").SceneObject.ActiveSelf;

    /// <summary>
    /// The 8 and the 7 start swapped and are corrected by typing over them. Cell 6 lies diagonally
    /// from the gap in cell 8, so its double tap moves nothing; cell 7 is beside the gap, so the
    /// first tap of the pair slides its tile and the board reads 123456707.
    /// </summary>
    private static LevelScript SlideWin() => Win("tap_slide_numbers", "tap_slide_numbers is won by typing the tiles right")
        .Check("eight and seven swapped, the gap last", p => Tiles(p) == "123456870" && !Green(p, 6) && !Green(p, 7) && Green(p, 8))
        .Step("double-tap the 8", p => DoubleTapCell(p, 6))
        .Check("the number keyboard opens, one digit long", p => KeyboardShown(p)
            && UserInterface.Of(p.Host.Loop).Keyboard.Current is { Layout: KeyboardLayout.NumberPad, CharacterLimit: 1 })
        .Step("type 7", p => TypeOnKeyboard(p, "7", Key.Enter))
        .Check("the tile reads 7 and turns green", p => !KeyboardShown(p) && Tiles(p) == "123456770" && Green(p, 6))
        .Step("double-tap the second 7", p => DoubleTapCell(p, 7))
        .Check("its first tap slid it into the gap", p => Tiles(p) == "123456707" && KeyboardShown(p))
        .Step("type 8", p => TypeOnKeyboard(p, "8", Key.Enter))
        .Until("win view", Won, frames: 150);

    /// <summary>
    /// Cell 5 is right above the gap in cell 8, so its tile slides down. The gap is then in cell 5,
    /// and cell 6, though next in number, starts another row and only shakes. Typing 0 into cell 1
    /// makes a second gap, but tiles still move only into the last one: cell 0 stays and cell 7
    /// slides.
    /// </summary>
    private static LevelScript SlideMoves() => Open("tap_slide_numbers", "tap_slide_numbers slides only next to the gap")
        .Step("the 6 above the gap", p => TapCell(p, 5))
        .Check("slid down", p => Tiles(p) == "123450876")
        .Step("the 8 at the start of the next row", p => TapCell(p, 6))
        .Check("no slide across the row's end", p => Tiles(p) == "123450876")
        .Until("it shakes", p => MathF.Abs(Part(p, "Board/Cell6").LocalEulerAngles.Z) > 0.5f, frames: 20)
        .Step("the shake dies away", p => p.StepSeconds(0.6))
        .Check("upright again", p => Part(p, "Board/Cell6").LocalEulerAngles.Z == 0)
        .Step("the 6 below the gap", p => TapCell(p, 8))
        .Check("slid back up", p => Tiles(p) == "123456870")
        .Step("a double tap on the 2, typing 9, then Esc", p =>
        {
            p.StepSeconds(0.5);
            DoubleTapCell(p, 1);
            TypeOnKeyboard(p, "9", Key.Escape);
        })
        .Check("cancelled: nothing changed", p => !KeyboardShown(p) && Tiles(p) == "123456870")
        .Step("a double tap on the 2, typing 0", p =>
        {
            p.StepSeconds(0.5);
            DoubleTapCell(p, 1);
            TypeOnKeyboard(p, "0", Key.Enter);
        })
        .Check("a second gap", p => Tiles(p) == "103456870")
        .Step("the 1 beside the first gap", p => TapCell(p, 0))
        .Check("only the last gap takes tiles: the 1 shakes", p => Tiles(p) == "103456870")
        .Step("the 7 beside the last gap", p =>
        {
            p.StepSeconds(0.5);
            TapCell(p, 7);
        })
        .Check("slid", p => Tiles(p) == "103456807" && !Won(p));

    // ------------------------------------------------------------ crate

    // The crate's grid: 7 by 5 cells of 110 px, its top-left corner at (-385, 505) from the screen's centre.
    private static Vector2 GridPoint(LevelPlay p, int column, int row) => At(p, -385 + 110 * column, 505 - 110 * row);

    /// <summary>
    /// Takes the piece's pivot as its top-left corner. CarryPiece and the Near checks on pieces
    /// rely on this, so moving a piece's pivot would shift every expected position.
    /// </summary>
    private static Vector2 TopLeft(LevelPlay p, string piece) => DragPlaceLevelScripts.Pivot(p, piece);

    /// <summary>Takes the piece by one of its cells and carries it so its top-left corner lands at <paramref name="to"/>.</summary>
    private static void CarryPiece(LevelPlay p, string piece, int cell, Vector2 to)
    {
        // The piece keeps its offset from the pointer, so the pointer must travel exactly as far
        // as the corner should. For the square at home, from (40, -220) to grid point (3, 2) at
        // (-55, 285), that is (-95, 505), whichever cell is held.
        var from = CenterOf(p, $"Pieces/{piece}/Cell{cell}");
        DragPlaceLevelScripts.Carry(p, from, from + (to - TopLeft(p, piece)));
    }

    /// <summary>
    /// Returns the index of the visible crack, or -1 for a whole brick. Single throws if two show
    /// at once, so reading the stage also proves that the cracks replace one another.
    /// </summary>
    private static int CrackShown(LevelPlay p)
        => Enumerable.Range(0, 3).Where(i => Part(p, $"Brick/Crack{i}").SceneObject.ActiveSelf).DefaultIfEmpty(-1).Single();

    private static bool BrickThere(LevelPlay p) => Part(p, "Brick").SceneObject.ActiveSelf;

    /// <summary>
    /// Adds the taps, then one check of the stage they lead to. The count carries on from earlier
    /// calls: in CrateWin stage 0 is checked after 2 taps, stage 1 after 3 and stage 2 after 6.
    /// </summary>
    private static LevelScript TapBrick(LevelScript s, int taps, int stage)
    {
        for (var i = 0; i < taps; i++) s = s.Step("tap the brick", p => TapAt(p, "Brick"));
        return s.Check($"crack stage {stage}", p => BrickThere(p) && CrackShown(p) == stage);
    }

    /// <summary>
    /// The brick holds through eight taps and breaks on the ninth. The square is packed before
    /// that, to show that a block can lie under the brick without winning. The square, the hook and
    /// the corner are dropped up to 40 px off their grid points along each axis, so reaching the
    /// win also depends on snapping.
    /// </summary>
    private static LevelScript CrateWin()
    {
        var s = Win("drag_fill_crate", "drag_fill_crate wins once the brick is broken and every block packed")
            .Step("the square onto its outline, under the brick", p => CarryPiece(p, "Square", 0, GridPoint(p, 3, 2) + new Vector2(20, -25)))
            .Check("snapped to its place, no win while the brick is there", p => Near(p, "Square", GridPoint(p, 3, 2)) && !Won(p));
        s = TapBrick(s, 2, 0);
        s = TapBrick(s, 1, 1);
        s = TapBrick(s, 3, 2);
        return s
            .Step("two more taps", p => { TapAt(p, "Brick"); TapAt(p, "Brick"); })
            .Check("still there at the last stage", p => BrickThere(p) && CrackShown(p) == 2)
            .Step("the ninth tap", p => TapAt(p, "Brick"))
            .Check("broken", p => !BrickThere(p) && !Won(p))
            .Step("the bar", p => CarryPiece(p, "Bar", 1, GridPoint(p, 3, 1)))
            .Step("the hook", p => CarryPiece(p, "Hook", 3, GridPoint(p, 5, 2) + new Vector2(-30, 30)))
            .Check("three of four packed", p => !Won(p))
            .Step("the corner", p => CarryPiece(p, "Corner", 2, GridPoint(p, 3, 3) + new Vector2(40, 10)))
            .Until("win view", Won, frames: 150);
    }

    /// <summary>
    /// Points are 110 px apart, so halfway is 55; a drop 54 px off on both axes must still return
    /// to point (1, 1). The square aimed at column 6 ends in column 5, while a block dropped clear
    /// of the crate is not moved at all.
    /// </summary>
    private static LevelScript CrateSnaps() => Open("drag_fill_crate", "drag_fill_crate snaps blocks to the grid's points only")
        .Step("the bar dropped off the crate", p => CarryPiece(p, "Bar", 0, At(p, -300, -500)))
        .Check("it stays where it was dropped", p => Near(p, "Bar", At(p, -300, -500)))
        .Step("the square pushed to the crate's last column", p => CarryPiece(p, "Square", 0, GridPoint(p, 6, 3) + new Vector2(10, 0)))
        .Check("the last column is no snap point: it stops one column in", p => Near(p, "Square", GridPoint(p, 5, 3)))
        .Step("the bar just short of halfway to the next points", p => CarryPiece(p, "Bar", 0, GridPoint(p, 1, 1) + new Vector2(54, -54)))
        .Check("snapped back to the nearer point", p => Near(p, "Bar", GridPoint(p, 1, 1)))
        .Step("restart the level", p => p.Restart())
        .Until("every block home again, the brick whole", p => Near(p, "Bar", At(p, -470, -220)) && Near(p, "Square", At(p, 40, -220))
            && BrickThere(p) && CrackShown(p) == -1, frames: 30);

    /// <summary>
    /// Builds new scripts each time it is read. A script method has to be listed here to be handed
    /// out; writing the method alone has no effect.
    /// </summary>
    public IEnumerable<LevelScript> Scripts =>
    [
        JugsWin(),
        JugsLock(),
        GlassesWin(),
        GlassesFail(),
        CrownWin(),
        CrownTaps(),
        PursesWin(),
        PursesFail(),
        GroupsWin(),
        GroupsFail(),
        GroupsFullBox(),
        SlideWin(),
        SlideMoves(),
        CrateWin(),
        CrateSnaps(),
    ];
}
