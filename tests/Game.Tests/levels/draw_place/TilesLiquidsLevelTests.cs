/*
 * Builds small levels inside a running LevelPlay and checks how they respond to taps, drags, typed
 * keys and direct calls. The builder helpers hand CodeLevel.Show a callback that creates scene
 * objects and wires them into the level, then return the level together with the parts a test
 * wants to inspect. A test acts on those parts, steps frames where a result needs time, and
 * compares values or scene state. xUnit creates a new instance for each test case, so the play
 * held in the field is not shared between cases.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>The rules of the sliding-tile, grouping, grid, wallet and liquid levels, on levels built in code.</summary>
public sealed class TilesLiquidsLevelTests : IDisposable
{
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button", "tap_big_button");

    public void Dispose() => p.Dispose();

    /// <summary>
    /// Drops Z, so a world position can be handed to the drag helper, which works on flat points.
    /// </summary>
    private static Vector2 Xy(RectTransform t) => new(t.Position.X, t.Position.Y);

    /// <summary>
    /// Shared builder for the plain objects here. Pass image as false for bare containers, and for
    /// objects that get another component to draw with, such as the cell's TextLabel.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Vector2 at, Vector2 size, bool image = true)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.SizeDelta = size;
        obj.Transform.AnchoredPosition = at;
        if (image) obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>
    /// The start position is set to the same point as the anchored position, so the item's recorded
    /// home agrees with where it stands when the level begins.
    /// </summary>
    private static T Draggable<T>(SceneObject parent, string name, Vector2 at) where T : DraggableItem, new()
    {
        var item = Box(parent, name, at, new Vector2(100, 100)).AddComponent<T>();
        item.StartPosition = at;
        return item;
    }

    // ------------------------------------------------------------ sliding tiles

    [Theory]
    [InlineData(8, 5, true)]   // the cell above
    [InlineData(8, 7, true)]   // the cell to the left
    [InlineData(4, 1, true)]
    [InlineData(4, 3, true)]
    [InlineData(5, 6, false)]  // the end of one row and the start of the next
    [InlineData(3, 2, false)]
    [InlineData(4, 4, false)]  // the gap itself
    [InlineData(0, 4, false)]  // diagonal
    [InlineData(0, 6, false)]  // two rows apart
    public void TestTilesSlideOnlyBetweenCellsThatShareASideOfTheGrid(int a, int b, bool neighbours)
    {
        // Cells are numbered row by row, so with three to a row index i sits in row i / 3, column
        // i % 3. Cell 5 is row 1, column 2 and cell 6 is row 2, column 0: their numbers differ by
        // one, yet they share no side. Both argument orders are checked because the relation has
        // to be symmetric.
        var level = new GameLevel15Like { RowsCount = 3 };
        Assert.Equal(neighbours, level.AreNeighbours(a, b));
        Assert.Equal(neighbours, level.AreNeighbours(b, a));
    }

    /// <summary>
    /// Start values go to the level as given, even when there are fewer than cells. Passing wired
    /// as false leaves LevelController unset on the cells, and a count below nine builds just the
    /// first cells of the grid.
    /// </summary>
    private (GameLevel15Like Level, Level15LikeCell[] Cells) SlidingLevel(int[] start, bool wired = true, int count = 9)
    {
        // Filled inside the callback, which has to run before Show returns, since the tuple below
        // reads the variable straight afterwards.
        Level15LikeCell[] cells = [];
        var level = CodeLevel.Show<GameLevel15Like>(p, (level, root) =>
        {
            cells = Enumerable.Range(0, count).Select(i =>
            {
                // Column comes from i % 3 and row from i / 3, with Y falling as the row grows.
                // Cell 5 lands at (240, 0). Cells 220 wide on a spacing of 240 leave 20 between
                // them.
                var obj = Box(root, "Cell" + i, new Vector2(-240 + 240 * (i % 3), 240 - 240 * (i / 3)), new Vector2(220, 220));
                var cell = obj.AddComponent<Level15LikeCell>();
                cell.BackgroundRed = Box(obj, "Red", Vector2.Zero, new Vector2(220, 220)).GetComponent<Image>();
                cell.BackgroundGreen = Box(obj, "Green", Vector2.Zero, new Vector2(220, 220)).GetComponent<Image>();
                cell.ValueText = Box(obj, "Value", Vector2.Zero, new Vector2(200, 200), image: false).AddComponent<TextLabel>();
                if (wired) cell.LevelController = level;
                return cell;
            }).ToArray();
            level.Cells = cells;
            level.StartValues = start;
        });
        return (level, cells);
    }

    /// <summary>
    /// Demands green on and red off, so a cell showing both backgrounds, or neither, does not count
    /// as green.
    /// </summary>
    private static bool Green(Level15LikeCell cell) => cell.BackgroundGreen!.SceneObject.ActiveSelf && !cell.BackgroundRed!.SceneObject.ActiveSelf;

    [Fact]
    public void TestACellShowsItsNumberOnGreenOnlyWhenItIsTheRightOneAndTheLastCellOnlyWhenEmpty()
    {
        // Eight values for nine cells: the ninth is left empty and shows no text. The 3 and the 2
        // are swapped, so the cells at index 1 and 2 are the two that are not green.
        var (_, cells) = SlidingLevel([1, 3, 2, 4, 5, 6, 7, 8]);
        Assert.Equal(["1", "3", "2", "4", "5", "6", "7", "8", ""], cells.Select(c => c.ValueText!.Text));
        Assert.Equal([true, false, false, true, true, true, true, true, true], cells.Select(Green));

        cells[8].Value = 3;
        Assert.False(Green(cells[8]));
        // A value outside the range, 12 here and -1 below, is stored as 0. For the last cell that
        // means empty, which turns it green again after the 3 had made it wrong.
        cells[8].Value = 12;
        Assert.Equal((0, ""), (cells[8].Value, cells[8].ValueText!.Text));
        Assert.True(Green(cells[8]));
        cells[1].Value = -1;
        Assert.Equal(0, cells[1].Value);
    }

    [Fact]
    public void TestWithTwoGapsTheLastOneTakesTheTileAndTheLastCellIsNeverJudged()
    {
        // The gaps are at index 1 and 7, and the 8 waits at index 8. Index 7 shares a side with
        // index 8 while index 1 does not, so the click moves the 8 into index 7 and leaves the
        // last cell empty. Index 1 is still empty, so the level is not finished.
        var (level, cells) = SlidingLevel([1, 0, 3, 4, 5, 6, 7, 0, 8]);
        level.OnCellClick(cells[8]);
        Assert.Equal([1, 0, 3, 4, 5, 6, 7, 8, 0], cells.Select(c => c.Value));
        Assert.False(level.LevelFinished);

        level.OnCellClick(cells[0]); // beside the first gap only: it shakes
        Assert.Equal(1, cells[0].Value);
        // Filling the first gap by hand puts 1 to 8 in their places. The last cell then gets a
        // wrong 5 on purpose: the level must finish all the same, which shows that its value is
        // not looked at.
        cells[1].Value = 2;
        cells[8].Value = 5;
        level.CheckLevelFinished();
        Assert.True(level.LevelFinished);
    }

    [Fact]
    public void TestACellWithoutItsLevelStillTakesATypedDigitAndADoneWithoutOneChangesNothing()
    {
        var (_, cells) = SlidingLevel([1, 2, 3], wired: false, count: 3);
        var keyboard = UserInterface.Of(p.Host.Loop).Keyboard;

        // The double click opens the on-screen keyboard, the typed digit gets a frame to arrive,
        // and Enter commits it. A null mKeyboard afterwards shows that the cell has let go of the
        // keyboard.
        cells[0].OnDoubleClick();
        Assert.True(keyboard.Visible);
        p.TypeText("5");
        p.Step();
        p.PressKey(Key.Enter);
        p.Step();
        Assert.Equal(5, cells[0].Value);
        Assert.Null(cells[0].mKeyboard);

        // Enter with nothing typed must keep the old 2. The empty error list also covers the
        // missing level reference: neither cell may fail because of it.
        cells[1].OnDoubleClick();
        p.PressKey(Key.Enter);
        p.Step();
        Assert.Equal(2, cells[1].Value);
        Assert.Empty(p.Host.Errors);
    }

    // ------------------------------------------------------------ groups

    private (GameLevelItemsByGroups Level, DraggableItem[] Items) GroupLevel(int[] startItems, Vector2[]? slots = null)
    {
        DraggableItem[] items = [];
        var level = CodeLevel.Show<GameLevelItemsByGroups>(p, (level, root) =>
        {
            var pile = Box(root, "Pile", Vector2.Zero, new Vector2(1080, 1920), image: false);
            // The four items start on one spot and are built alike, so name and list order are
            // what tells them apart.
            items = new[] { "A0", "A1", "B0", "B1" }.Select(n => Draggable<DraggableItem>(pile, n, new Vector2(0, -500))).ToArray();
            slots ??= [new Vector2(-300, 400), new Vector2(300, 400)];
            level.GroupSlots = slots.Select((at, i) => Box(root, "Slot" + i, at, new Vector2(400, 300)).Transform).ToArray<RectTransform?>();
            // Containers are made from the slots in the same order, so index i means the same
            // group in both arrays and in mGroupedItems.
            level.GroupItemContainers = level.GroupSlots.Select(s => Box(s!.SceneObject, "Items", Vector2.Zero, new Vector2(400, 120), image: false).Transform).ToArray<RectTransform?>();
            level.Items = [.. items];
            // Start items are given as indexes into items. An empty array fixes no group in
            // advance, and then the groups may be completed in either order.
            level.StartItems = startItems.Select(i => (DraggableItem?)items[i]).ToList();
            level.GroupCapacity = 2;
        });
        return (level, items);
    }

    [Theory]
    [InlineData(new[] { 2, 3 }, new[] { 0, 1 }, true)]   // {B0, B1} first, {A0, A1} second
    [InlineData(new[] { 0, 1 }, new[] { 2, 3 }, true)]
    [InlineData(new[] { 0, 2 }, new[] { 1, 3 }, false)]  // {A0, B0} and {A1, B1}
    [InlineData(new[] { 1, 3 }, new[] { 2, 0 }, false)]
    public void TestWithoutStartItemsEveryGroupMustBePureInAnyOrder(int[] first, int[] second, bool wins)
    {
        var (level, items) = GroupLevel([]);
        // The groups are filled directly instead of by dragging. Clearing them first keeps
        // anything the level placed at its start from counting towards the two items per group.
        foreach (var group in level.mGroupedItems) group.Clear();
        foreach (var i in first) level.mGroupedItems[0].Add(items[i]);
        foreach (var i in second) level.mGroupedItems[1].Add(items[i]);

        level.CheckLevelFinished();

        Assert.Equal(wins, level.LevelFinished);
        // The finished flag is read right after the check, but the wrong sign is read one frame
        // later.
        p.Step();
        Assert.Equal(!wins, p.WrongSignShown);
    }

    [Theory]
    [InlineData(1, 3, true)]
    [InlineData(3, 1, false)]
    public void TestStartItemsFixWhichGroupIsWhich(int intoFirst, int intoSecond, bool wins)
    {
        // Indexes 0 and 2 put A0 in the first group and B0 in the second. Adding A1 to the first
        // and B1 to the second keeps both pure; the other way round both end up mixed and the
        // check must not finish the level.
        var (level, items) = GroupLevel([0, 2]);
        Assert.Equal([["A0"], ["B0"]], level.mGroupedItems.Select(g => g.Select(i => i.Name).ToArray()));
        Assert.False(items[0].Interactable);
        level.mGroupedItems[0].Add(items[intoFirst]);
        level.mGroupedItems[1].Add(items[intoSecond]);

        level.CheckLevelFinished();

        Assert.Equal(wins, level.LevelFinished);
    }

    [Fact]
    public void TestAnItemDroppedWhereAFullAndAFreeSlotOverlapGoesIntoTheFreeOne()
    {
        // The two slots overlap by 100 px round x = 0.
        var (level, items) = GroupLevel([], [new Vector2(-150, 400), new Vector2(150, 400)]);
        p.Step(2);
        for (var n = 0; n < 3; n++)
        {
            // Single throws unless exactly one item is visible and can be picked up, so this line
            // also checks that the items are offered one at a time.
            var offered = items.Single(i => i.SceneObject.ActiveSelf && i.Interactable);
            p.Step(2);
            // The first two drops aim 120 left of the first slot's centre, at x = -270, where the
            // second slot does not reach, and fill it to its capacity of two. The third aims at x
            // = 0, inside both slots, so the full one has to be passed over.
            var target = n < 2 ? WorldRects.Of(level.GroupSlots[0]!).Center - new Vector2(120, 0) : WorldRects.Of(level.GroupSlots[0]!).Center + new Vector2(150, 0);
            DragPlaceLevelScripts.Carry(p, Xy(offered.GetRectTransform()), target);
            Assert.True(n < 2 ? level.mGroupedItems[0].Contains(offered) : level.mGroupedItems[1].Contains(offered));
        }
    }

    // ------------------------------------------------------------ grid

    [Fact]
    public void TestThreeTapsShowEachCrackStageAndTheNinthBreaksTheCell()
    {
        SceneObject cell = null!;
        SceneObject[] stages = [];
        var level = CodeLevel.Show<GameLevelTetraminoPuzzle>(p, (level, root) =>
        {
            cell = Box(root, "Cell", Vector2.Zero, new Vector2(100, 100));
            stages = Enumerable.Range(0, 3).Select(i => Box(cell, "Crack" + i, Vector2.Zero, new Vector2(100, 100))).ToArray();
            level.BreakableCell = cell;
            level.BreakableCellSkratches = stages;
        });
        // Waits one frame beyond the level's first reset frames before looking at the cracks or
        // tapping.
        p.Step(GameLevelTetraminoPuzzle.FirstResetFrames + 1);
        Assert.All(stages, s => Assert.False(s.ActiveSelf));

        // Tap n shows stage n / 3 in whole numbers: taps 1 and 2 give stage 0, 3 to 5 give 1, 6 to
        // 8 give 2. The ninth would give 3, which has no picture, and there the cell breaks.
        int[] expected = [0, 0, 1, 1, 1, 2, 2, 2];
        foreach (var stage in expected)
        {
            level.OnBreakableCellClick();
            Assert.True(cell.ActiveSelf);
            Assert.Equal([stage], Enumerable.Range(0, 3).Where(i => stages[i].ActiveSelf));
        }
        level.OnBreakableCellClick();
        Assert.False(cell.ActiveSelf);
        // No pieces left to place: the broken cell was all the grid waited for.
        Assert.True(level.LevelFinished);
    }

    // ------------------------------------------------------------ glasses

    [Fact]
    public void TestAnItemOverTwoWatersKeepsBothFullAndNeitherCounts()
    {
        DraggableItem cube = null!;
        var level = CodeLevel.Show<GameLevelGlassesWaterItems>(p, (level, root) =>
        {
            // The waters span -110 to -10 and 10 to 110. The cube, 100 wide at x = 0, covers -50
            // to 50 and so overlaps each of them by 40.
            var waters = new[] { -60, 60 }.Select((x, i) => Box(root, "Water" + i, new Vector2(x, 0), new Vector2(100, 200)).Transform).ToArray();
            level.WaterSprites = waters;
            level.Glasses = waters;
            level.WaterScales = [new Vector3(1, 0.8f, 1), new Vector3(1, 0.7f, 1)];
            cube = Draggable<DraggableItem>(root, "Cube", new Vector2(0, 0));
            level.Draggables = [cube];
        });
        p.Step(2);
        // The end of a drag is reported by hand, with the cube already in position. Both waters go
        // to full scale, yet being shared between two the cube completes neither glass.
        level.OnItemEndDrag(cube);
        Assert.All(level.WaterSprites, w => Assert.Equal(Vector3.One, w!.LocalScale));
        Assert.False(level.mAllGlassesCompleted);

        // At 600 up the cube is clear of the waters, which reach 100 up. Each goes back to its own
        // entry in WaterScales, and the glasses then count as completed.
        cube.GetRectTransform().AnchoredPosition = new Vector2(0, 600);
        level.OnItemEndDrag(cube);
        Assert.Equal([0.8f, 0.7f], level.WaterSprites.Select(w => w!.LocalScale.Y));
        Assert.True(level.mAllGlassesCompleted);
    }

    // ------------------------------------------------------------ jugs

    private (GameLevelGlassesWaterMesure Level, Button[] Fill) Jugs()
    {
        Button[] fill = [];
        var level = CodeLevel.Show<GameLevelGlassesWaterMesure>(p, (level, root) =>
        {
            level.WaterProgressors = new[] { 3f, 5f }.Select((upper, i) =>
            {
                var jug = Box(root, "Jug" + i, new Vector2(-200 + 400 * i, 0), new Vector2(200, 400), image: false).AddComponent<Progressor>();
                jug._maxValue = upper;
                return jug;
            }).ToArray<Progressor?>();
            // Makes one button per jug, in jug order, so the index passed to a press handler names
            // the jug that the button stands under.
            Button[] Buttons(string kind) => Enumerable.Range(0, 2).Select(i => Box(root, kind + i, new Vector2(-200 + 400 * i, -300), new Vector2(100, 100)).AddComponent<Button>()).ToArray();
            fill = Buttons("Fill");
            level.FillButtons = fill;
            level.ChangeButtons = Buttons("Pour");
            level.EmptyButtons = Buttons("Empty");
            level.CorrectValue = 4;
        });
        return (level, fill);
    }

    [Fact]
    public void TestPouringAFullFiveIntoAnEmptyThreeLeavesTwoAndThree()
    {
        var (level, _) = Jugs();
        level.OnButtonFillPressed(1);
        // Slightly over a second, so that the settling after the fill has ended before the pour is
        // pressed.
        p.StepSeconds(1.05);
        // Pouring from the jug of 5 stops when the jug of 3 is full: 5 - 3 = 2 stays behind.
        // Neither jug holds the wanted 4, so the level goes on.
        level.OnButtonChangePressed(1);
        Assert.False(level.LevelActive);
        p.StepSeconds(1.05);
        Assert.Equal([3, 2], level.mValues);
        Assert.True(level.LevelActive);
        Assert.False(level.LevelFinished);
    }

    [Fact]
    public void TestARestartDuringTheSettlingSecondDropsItsPendingCheck()
    {
        // Timeline in seconds: first fill at 0, reset and second fill at 0.5. At 1.1 the first
        // fill's second is over but the level must still be inactive; at 1.6 the second fill's own
        // has passed and it is active again. Jug 0 is then full, so its fill button stays off,
        // while jug 1 was emptied by the reset and can be filled.
        var (level, fill) = Jugs();
        level.OnButtonFillPressed(1);
        p.StepSeconds(0.5);
        level.ResetLevel();
        Assert.Equal([0, 0], level.mValues);
        Assert.True(level.LevelActive);

        level.OnButtonFillPressed(0);
        Assert.False(level.LevelActive);
        // The first fill's second has run out; only the second fill's own may give the buttons back.
        p.StepSeconds(0.6);
        Assert.False(level.LevelActive);
        p.StepSeconds(0.5);
        Assert.True(level.LevelActive);
        Assert.False(fill[0].Interactable);
        Assert.True(fill[1].Interactable);
    }
}
