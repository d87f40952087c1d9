/*
 * Opens the levels popup over a running LevelPlay and checks its rows, icons and presses. Play
 * stores the highest level before the game starts, Open shows the popup and returns its window,
 * and TopRow works out from the scroll position which row is at the top. Rows are numbered from 0
 * and hold two levels each, with an empty row after the last.
 */
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests;

/// <summary>The levels list: its rows on the recycling list, the jump to the current row, and a press on a level.</summary>
public sealed class LevelsListWindowTests
{
    private static LevelPlay Play(int levels, int maxLevel)
        => new(Enumerable.Repeat("tap_big_button", levels).ToArray(), f => f.Prefs.SetInt("MaxLevel", maxLevel));

    private static LevelsListWindow Open(LevelPlay p)
    {
        UserInterface.Of(p.Host.Loop).Popups.Show("PopupLevelsList");
        p.Step(5);
        return UserInterface.Of(p.Host.Loop).Popups.Find("PopupLevelsList")?.SceneObject.GetComponent<LevelsListWindow>()
               ?? throw new InvalidOperationException("the levels list did not open");
    }

    /// <summary>
    /// A row starts at its index times RowHeight, so the top row is the highest index starting at
    /// or above the scroll position. The half unit absorbs rounding when the list stands exactly on
    /// a row's edge.
    /// </summary>
    private static CellView TopRow(LevelsListWindow w)
    {
        var list = w.Scroller!;
        var top = list.Scroller.Content!.AnchoredPosition.Y;
        return (CellView)list.VisibleCells.Where(c => c.Key * LevelsListWindow.RowHeight <= top + 0.5f).MaxBy(c => c.Key).Value;
    }

    /// <summary>
    /// 200 levels make 100 rows plus the empty one, and 7 make 4 plus 1. For level 37 the target is
    /// 19 - 2 = 17, and row 17 holds levels 35 and 36.
    /// </summary>
    [Theory]
    [InlineData(200, 37, 101, 17, "Level 18 - 19", 35, 36)]   // two a row plus the empty row; jumped to row ceil(18.5) - 2
    [InlineData(200, 1, 101, 0, "Level 1 - 2", 1, 2)]         // row -1 is held to the start
    [InlineData(7, 2, 5, 0, "Level 1 - 2", 1, 2)]
    public void TestTheListHasARowPerTwoLevelsAndOpensNearTheCurrentLevel(int levels, int maxLevel, int rows, int topRow, string rowName, int first, int second)
    {
        using var p = Play(levels, maxLevel);
        var window = Open(p);
        Assert.Equal(levels, window.Entries.Count);
        Assert.Equal(rows, window.Scroller!.NumberOfCells);
        var row = TopRow(window);
        Assert.Equal(topRow, row.DataIndex);
        // The name counts rows, not levels: row 17 is "Level 18 - 19" although its buttons are for
        // 35 and 36.
        Assert.Equal(rowName, row.SceneObject.Name);
        Assert.Equal([first, second], row.ListItem.Select(i => i!.Level));
        // Only the rows in sight have views.
        Assert.True(window.Scroller.CellViewCount < 8, $"{window.Scroller.CellViewCount} row views");
    }

    /// <summary>
    /// Seven levels fill rows 0 to 2, leave level 7 alone in row 3, and row 4 is the empty one.
    /// </summary>
    [Fact]
    public void TestTheLastRowIsEmptyAndAShortRowHidesItsSpareButton()
    {
        using var p = Play(7, 7);
        var window = Open(p);
        window.Scroller!.JumpToDataIndex(4);
        p.Step(2);
        var rows = window.Scroller.VisibleCells;
        var third = (CellView)rows[3];
        Assert.True(third.ListItem[0]!.SceneObject.ActiveSelf);
        Assert.False(third.ListItem[1]!.SceneObject.ActiveSelf);
        Assert.All(((CellView)rows[4]).ListItem, i => Assert.False(i!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void TestTheIconsShowDoneCurrentAndLockedAndOnlyAReachedLevelOpens()
    {
        using var p = Play(10, 3);
        var window = Open(p);
        // The visible cells are keyed by row, so they are sorted before being flattened; the first
        // four items are then levels 1 to 4.
        var items = window.Scroller!.VisibleCells.OrderBy(c => c.Key).SelectMany(c => ((CellView)c.Value).ListItem).Take(4).ToList();
        Assert.Equal([(true, false, false), (true, false, false), (false, true, false), (false, false, true)],
            items.Select(i => (i!.CompleteIcon!.ActiveSelf, i.UnlockedIcon!.ActiveSelf, i.LockedIcon!.ActiveSelf)));
        Assert.Equal(["1", "2", "3", "4"], items.Select(i => i!.LevelLabel!.Text));

        // A locked level: nothing happens.
        items[3]!.OnClick();
        p.Step(2);
        Assert.Equal((3, 3), (GameState.Level, GameState.MaxLevel));
        Assert.Equal(0, p.Count("OnBtnLevel"));
        Assert.NotNull(UserInterface.Of(p.Host.Loop).Popups.Find("PopupLevelsList"));

        // A done level is played again; the highest level stays.
        p.Tap(WorldRects.Of(items[0]!.Transform).Center);
        p.StepSeconds(0.5);
        Assert.Equal((1, 3), (GameState.Level, GameState.MaxLevel));
        Assert.Equal(1, p.Count("OnBtnLevel"));
        Assert.Null(UserInterface.Of(p.Host.Loop).Popups.Find("PopupLevelsList"));
        Assert.True(p.Host.StepUntil(() => p.Level is not null && p.PlayViewShown, 120), "level 1 did not load");
    }
}
