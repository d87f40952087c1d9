/*
 * Runs draggable items, puzzle pieces, slot items and combinable parts through whole drags on the
 * play screen and checks where they come to rest, under which parent and in what state. A test
 * builds its props in the shared bare area, records their home position, lets two frames run and
 * only then sends pointer input through the level play, mostly with a frame after each event.
 * Gestures sent point by point spend their first short move on the drag threshold, so the finger
 * stays ahead of the item by that much and the targets are written with that lead added. Positions
 * are compared on screen, whatever parent the item has.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>The drag props on their own, in a bare level on the play screen.</summary>
public sealed class DragToolkitTests : BareLevelTests
{
    /// <summary>
    /// Without a parent the prop goes straight into the bare area, which fills the screen.
    /// </summary>
    private T Prop<T>(string name, Vector2 size, Vector2 world, RectTransform? parent = null) where T : Component, new() =>
        CodeLevel.Prop<T>(parent ?? area, name, size, world);

    /// <summary>
    /// Gives back an item that is ready to be dragged, 200 × 100 unless told otherwise; the two
    /// frames are already spent, so callers can press at once but must set anything needed earlier
    /// themselves.
    /// </summary>
    private DraggableItem Draggable(Vector2 world, Vector2? size = null, RectTransform? parent = null)
    {
        var item = Prop<DraggableItem>("item", size ?? new Vector2(200, 100), world, parent);
        // Home is kept in the parent's anchored coordinates, not screen ones, so it can be read
        // only after the prop has been moved to its place.
        item.StartPosition = item.Transform.AnchoredPosition;
        p.Step(2);
        return item;
    }

    // ------------------------------------------------------------------ screen clamp

    public static TheoryData<string, float, float, float, float, float, float, float> Clamps => new()
    {
        // case, width, height, parent turn, released at x, y, settles at x, y
        { "inside", 200, 100, 0, 500, 900, 500, 900 },
        { "past the left edge", 200, 100, 0, 40, 900, 100, 900 },
        { "past the right edge", 200, 100, 0, 1050, 900, 980, 900 },
        { "above the top", 200, 100, 0, 500, 1900, 500, 1870 },
        { "below the bottom", 200, 100, 0, 500, 10, 500, 50 },
        { "past the top right corner", 200, 100, 0, 1060, 1910, 980, 1870 },
        { "past the bottom left corner", 200, 100, 0, -30, -30, 100, 50 },
        { "wider than the screen, lined up on the left", 1200, 100, 0, 500, 900, 600, 900 },
        { "taller than the screen, lined up on the bottom", 100, 2000, 0, 500, 900, 500, 1000 },
        { "under a quarter-turned parent, measured as shown", 200, 100, 90, 1050, 900, 1030, 900 },
        { "under a half-turned parent", 200, 100, 180, 30, 900, 100, 900 },
        { "under a quarter-turned parent, above the top", 200, 100, 90, 500, 1880, 500, 1820 },
    };

    /// <summary>
    /// The expected spots follow from half the item's shown size, as its pivot is in its middle.
    /// Released at x = 40, a 200 px wide item would reach from -60 to 140, so it is pushed to x =
    /// 100. Turned by 90 degrees it shows as 100 × 200, so on the right it may go up to 1080 - 50 =
    /// 1030 and at the top up to 1920 - 100 = 1820. An item of 1200 px cannot fit, and its left
    /// edge wins: 0 + 600 = 600.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clamps))]
    public void TestAReleaseKeepsTheItemOnScreen(string name, float w, float h, float turn, float x, float y, float ex, float ey)
    {
        var parent = new SceneObject("turned", area).Transform;
        parent.SizeDelta = new Vector2(400, 400);
        parent.Position = new Vector3(540, 960, 0);
        // The parent is turned before the item is made, so the item shows turned while its own
        // rotation is untouched.
        parent.LocalEulerAngles = new Vector3(0, 0, turn);
        var item = Draggable(new Vector2(540, 960), new Vector2(w, h), parent);
        item.KeepInScreenBounds = true;

        // Carried to the spot with the mouse and let go there.
        var from = Xy(item.Transform);
        p.Touch(0, from);
        p.Step();
        // These 20 px only start the drag. The item stays behind the finger by the same amount, so
        // the next move adds 20 to x to bring the pivot to exactly (x, y).
        p.Move(0, from + new Vector2(20, 0));
        p.Step();
        p.Move(0, new Vector2(x + 20, y));
        p.Step();
        p.Lift(0);
        p.Step();

        var at = Xy(item.Transform);
        // The turned parents bring in rounding, hence a small distance instead of equality.
        Assert.True(Vector2.Distance(at, new Vector2(ex, ey)) < 0.01f, $"{name}: at {at}");
    }

    /// <summary>
    /// Follows one drag through its changes of parent: shelf, then the container while held, then
    /// the shelf again, with the shadow on only in between. The clamp must still work although the
    /// item is let go while it hangs in the container.
    /// </summary>
    [Fact]
    public void TestADragLiftsIntoTheContainerAndEndsInTheFormerParentOnTop()
    {
        var shelf = new SceneObject("shelf", area).Transform;
        shelf.Stretch();
        var layer = new SceneObject("layer", area).Transform;
        layer.Stretch();
        var item = Prop<DraggableItem>("item", new Vector2(200, 100), new Vector2(300, 300), shelf);
        var shadow = item.SceneObject.AddComponent<DropShadow>();
        item.StartPosition = item.Transform.AnchoredPosition;
        // Made after the item and so above it in the shelf; without it, the check for the last
        // sibling index would pass even if the item went back to its old place.
        Prop<Image>("sibling", new Vector2(50, 50), new Vector2(900, 900), shelf);
        item.DragContainer = layer;
        item.KeepInScreenBounds = true;
        p.Step(2);
        Assert.False(shadow.Enabled);

        p.Touch(0, new Vector2(300, 300));
        p.Step();
        p.Move(0, new Vector2(320, 300));
        p.Step();
        // Starting the drag is enough to change the parent and show the shadow; the item has not
        // been carried anywhere yet.
        Assert.Equal(layer, item.Transform.Parent);
        Assert.True(shadow.Enabled);

        // Let go outside the window, far past the left edge.
        p.Move(0, new Vector2(-400, 300));
        p.Step();
        p.Lift(0);
        p.Step();

        Assert.Equal(shelf, item.Transform.Parent);
        Assert.Equal(shelf.ChildCount - 1, item.Transform.GetSiblingIndex());
        // The finger at x = -400 puts the pivot at -420, and the clamp brings it back to half the
        // item's width, 100.
        Assert.Equal(new Vector2(100, 300), Xy(item.Transform));
        Assert.False(shadow.Enabled);
        Assert.False(item.IsDragged);
    }

    /// <summary>
    /// One counter serves the three callbacks, so a single call from any stage of the drag fails
    /// the test.
    /// </summary>
    [Fact]
    public void TestAnItemThatIsNotInteractableIgnoresTheDragAndCallsNothing()
    {
        var item = Draggable(new Vector2(300, 300));
        var calls = 0;
        item.BeginDragCallback = _ => calls++;
        item.DragCallback = _ => calls++;
        item.EndDragCallback = _ => calls++;
        item.Interactable = false;

        p.Drag(new Vector2(300, 300), new Vector2(600, 700));

        Assert.Equal(0, calls);
        Assert.Equal(new Vector2(300, 300), Xy(item.Transform));
    }

    // ------------------------------------------------------------------ fingers

    [Fact]
    public void TestASecondFingerOnAHeldItemDoesNotTakeItOver()
    {
        var item = Draggable(new Vector2(300, 300));
        var ends = 0;
        item.EndDragCallback = _ => ends++;

        // Finger 0 takes the item and ends up 20 px ahead of its pivot; that offset must survive
        // all that finger 1 does.
        p.Touch(0, new Vector2(300, 300));
        p.Step();
        p.Move(0, new Vector2(320, 300));
        p.Step();
        // The second finger presses the same item and drags away.
        p.Touch(1, new Vector2(330, 300));
        p.Step();
        p.Move(1, new Vector2(800, 1500));
        p.Step();
        // The pivot is still at (300, 300), 20 px behind finger 0, so neither the press nor the
        // long move of finger 1 had any effect.
        Assert.Equal(new Vector2(320, 300), Xy(item.Transform) + new Vector2(20, 0));
        p.Lift(1);
        p.Step();
        Assert.Equal(0, ends);
        Assert.True(item.IsDragged);

        // The first finger still carries it, with its own offset.
        p.Move(0, new Vector2(520, 400));
        p.Step();
        // Finger 0 at 520 less its own offset of 20 gives 500. An offset taken over from finger 1,
        // which pressed at 330, would give another x.
        Assert.Equal(new Vector2(500, 400), Xy(item.Transform));
        p.Lift(0);
        p.Step();
        Assert.Equal(1, ends);
        Assert.False(item.IsDragged);
    }

    /// <summary>
    /// The first piece's target is the place where the second one lies, so the release happens over
    /// both. Only the carried piece may be judged, and the one beneath must neither move nor count
    /// as placed.
    /// </summary>
    [Fact]
    public void TestAPieceCarriedOntoAnotherIsJudgedAloneAndBothStayUsable()
    {
        var a = Prop<PuzzlePiece>("a", new Vector2(150, 150), new Vector2(300, 300));
        var b = Prop<PuzzlePiece>("b", new Vector2(150, 150), new Vector2(700, 700));
        a.StartPosition = a.Transform.AnchoredPosition;
        b.StartPosition = b.Transform.AnchoredPosition;
        a.CorrectPosition = b.StartPosition;
        // The second piece's target is 400 px below its start, well out of tolerance, so it cannot
        // be placed by accident while it lies still.
        b.CorrectPosition = b.StartPosition + new Vector2(0, -400);
        p.Step(2);

        p.Drag(new Vector2(300, 300), new Vector2(700, 700), frames: 20);

        Assert.True(a.Placed);
        Assert.False(b.Placed);
        Assert.Equal(new Vector2(700, 700), Xy(b.Transform));
        // A placed piece goes to the bottom, so b is on top again and is carried to its own target.
        p.Drag(new Vector2(700, 770), new Vector2(700, 370), frames: 20);
        Assert.True(b.Placed);
        Assert.True(a.Placed);
    }

    /// <summary>
    /// The move to (900, 900) comes after the reset with the finger still down; if the item were
    /// still held, it would follow and end away from home.
    /// </summary>
    [Fact]
    public void TestAResetInTheMiddleOfADragSendsTheItemHomeAndTheFingerLetsGoOfIt()
    {
        var item = Draggable(new Vector2(300, 300));
        p.Touch(0, new Vector2(300, 300));
        p.Step();
        p.Move(0, new Vector2(500, 300));
        p.Step();
        item.ResetLevel();
        p.Move(0, new Vector2(900, 900));
        p.Step();
        p.Lift(0);
        p.Step();
        Assert.Equal(new Vector2(300, 300), Xy(item.Transform));
        Assert.False(item.IsDragged);
    }

    // ------------------------------------------------------------------ slots

    public static TheoryData<string, string, string?, bool> SlotCases => new()
    {
        // case, where it is dropped, slot it should rest in (none: sent home), placed correctly
        { "free correct slot", "right", "right", true },
        { "correct slot taken by another item", "taken", null, false },
        { "a plain slot", "plain", "plain", false },
        { "second of several correct slots", "right2", "right2", true },
        { "where a correct and a plain slot overlap", "overlap", "overlap", true },
        { "over no slot", "nowhere", null, false },
    };

    /// <summary>
    /// The taken slot is one of the item's correct ones but already holds the blocker, so a drop
    /// there must count as no slot at all and send the item home.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlotCases))]
    public void TestASlotItemTakesTheFirstFreeSlotPreferringItsCorrectOnes(string name, string drop, string? expected, bool correct)
    {
        Vector2 At(string slot) => slot switch
        {
            "right" => new(200, 1200), "right2" => new(500, 1200), "taken" => new(800, 1200),
            "plain" => new(200, 600), "overlap" => new(700, 600), _ => new(540, 1600),
        };
        // An explicit place overrides the lookup by name; the plain slot of the overlapping pair
        // needs it, as its name has no entry and would put it at the spot for no slot.
        RectTransform Slot(string slot, Vector2? where = null)
        {
            var t = new SceneObject(slot, area).Transform;
            t.SizeDelta = new Vector2(200, 200);
            t.Position = new Vector3(where ?? At(slot), 0);
            return t;
        }
        var right = Slot("right");
        var right2 = Slot("right2");
        var taken = Slot("taken");
        var plain = Slot("plain");
        var overlapPlain = Slot("overlap plain", At("overlap"));
        var overlap = Slot("overlap");
        var slots = new Dictionary<string, RectTransform> { ["right"] = right, ["right2"] = right2, ["taken"] = taken, ["plain"] = plain, ["overlap"] = overlap };

        var blocker = Prop<SlotableItem>("blocker", new Vector2(80, 80), new Vector2(900, 200));
        blocker.StartPosition = blocker.Transform.AnchoredPosition;
        blocker.CorrectSlots = [taken];
        var item = Prop<SlotableItem>("item", new Vector2(80, 80), new Vector2(300, 200));
        item.StartPosition = item.Transform.AnchoredPosition;
        // The empty entry stands first, so the search has to step over it to reach the real slots.
        item.CorrectSlots = [null, right, right2, taken, overlap];
        item.Slots = [overlapPlain, plain];
        p.Step(2);
        // Must come before the item's own drag, so that the slot is occupied by then.
        p.Drag(new Vector2(900, 200), At("taken"));
        Assert.Equal(taken, blocker.CurrentSlot);

        p.Drag(new Vector2(300, 200), At(drop), frames: 30);

        // Compares references, and with no slot expected both sides have to be null.
        Assert.True((expected is null ? null : slots[expected]) == item.CurrentSlot, $"{name}: rests in {item.CurrentSlot?.Name ?? "no slot"}");
        Assert.Equal(correct, item.PlacedCorrectly);
        var home = new Vector2(300, 200);
        if (expected is null) Assert.Equal(home, Xy(item.Transform));
        else Assert.Equal(Xy(slots[expected]), Xy(item.Transform));
    }

    [Fact]
    public void TestAnItemDraggedOutOfItsCorrectSlotNoLongerCounts()
    {
        var slot = new SceneObject("slot", area).Transform;
        slot.SizeDelta = new Vector2(200, 200);
        slot.Position = new Vector3(500, 1200, 0);
        var item = Prop<SlotableItem>("item", new Vector2(80, 80), new Vector2(300, 200));
        item.StartPosition = item.Transform.AnchoredPosition;
        item.CorrectSlots = [slot];
        // Lets the item lie where it is dropped, so leaving the slot can be told apart from being
        // sent home.
        item.ResetPositionOnNoSlot = false;
        p.Step(2);
        p.Drag(new Vector2(300, 200), new Vector2(500, 1200), frames: 30);
        Assert.True(item.PlacedCorrectly);

        p.Drag(new Vector2(500, 1200), new Vector2(700, 500), frames: 30);

        Assert.Null(item.CurrentSlot);
        Assert.False(item.PlacedCorrectly);
        // The path is about 728 px in 30 frames, some 24 px a frame if spread evenly, so 25 leaves
        // room for a first step lost to the threshold.
        Assert.True(Vector2.Distance(new Vector2(700, 500), Xy(item.Transform)) < 25);
    }

    // ------------------------------------------------------------------ combining

    [Theory]
    [InlineData(100, true)]
    [InlineData(101, false)]
    public void TestAPartCombinesWithinItsToleranceAndIsLooseAgainAfterAReset(float off, bool combines)
    {
        var home = new SceneObject("home", area).Transform;
        home.SizeDelta = new Vector2(10, 10);
        home.Position = new Vector3(200, 300, 0);
        var frame = Prop<CombinableItem>("frame", new Vector2(400, 400), new Vector2(540, 1200));
        var part = Prop<DraggableItem>("part", new Vector2(100, 100), new Vector2(200, 300));
        // The home is given as a rectangle here instead of a position, and the reset has to bring
        // the part back to it even from under another parent.
        part.StartRect = home;
        var combinable = part.SceneObject.AddComponent<CombinableItem>();
        combinable.ParentItem = frame;
        // Measured from the frame's pivot at (540, 1200), so the right place on screen is (540,
        // 1300). A release at x = 640 is 100 px off and snaps there; at 641 the part stays loose
        // where it was left.
        combinable.CorrectPositionInsideParentItem = new Vector2(0, 100);
        p.Step(2);

        // The drag's threshold is taken up before the part moves, so the finger overshoots by that much.
        var to = new Vector2(540 + off, 1300);
        p.Touch(0, new Vector2(200, 300));
        p.Step();
        p.Move(0, new Vector2(220, 300));
        p.Step();
        p.Move(0, to + new Vector2(20, 0));
        p.Step();
        p.Lift(0);
        p.Step();

        Assert.Equal(combines, combinable.IsDone);
        Assert.Equal(combines ? frame.Transform : area, part.Transform.Parent);
        Assert.Equal(combines ? new Vector2(540, 1300) : to, Xy(part.Transform));
        Assert.Equal(!combines, part.Enabled);

        // The level base's reset: the draggable comes before the combinable on the part's object, yet the part is
        // re-parented first and only then sent to its home rectangle.
        var level = area.SceneObject.AddComponent<GameLevel>();
        level.ResetItemsAndMechanics();
        Assert.False(combinable.IsDone);
        Assert.True(part.Enabled);
        Assert.Equal(area, part.Transform.Parent);
        Assert.Equal(new Vector2(200, 300), Xy(part.Transform));
    }
}
