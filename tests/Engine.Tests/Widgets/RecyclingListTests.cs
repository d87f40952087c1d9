/*
 * Builds a masked viewport with a scrolling content object and a list on it, and serves as that
 * list's data source itself. The constructor wires the scene and loads 100 rows; each test then
 * drags, jumps or reloads, steps the host, and compares the sorted indices of the visible cells.
 * The expected indices follow from 395 px rows in a 1600 px viewport, so changing either size
 * changes them.
 */
using System.Numerics;
using Engine.Tests.UI;
using Tamsel.Engine;

namespace Engine.Tests.Widgets;

public sealed class RecyclingListTests : UiFixture, IRecyclingListDataSource
{
    private const float RowHeight = 395;
    private readonly RecyclingList list;
    private readonly RecyclingListCell template;
    private readonly List<int> asked = new();
    private int rows = 100;

    public RecyclingListTests()
    {
        var viewport = new SceneObject(Host.Loop, "List");
        viewport.Transform.SizeDelta = new Vector2(1000, 1600);
        viewport.AddComponent<Image>();
        viewport.AddComponent<RectMask>();
        var content = new SceneObject(Host.Loop, "Content", viewport.Transform);
        // Content hangs from the viewport's top-left corner with Y pointing up, so row 2 belongs
        // at Y = -790.
        content.Transform.AnchorMin = content.Transform.AnchorMax = content.Transform.Pivot = new Vector2(0, 1);
        content.Transform.SizeDelta = new Vector2(1000, 0);
        content.Transform.AnchoredPosition = Vector2.Zero;
        viewport.AddComponent(new ScrollRect { _content = content.Transform, _horizontal = false });
        list = viewport.AddComponent<RecyclingList>();
        // The source has to be set before ReloadData, which needs it for the count, sizes and
        // views.
        list.DataSource = this;

        var row = new SceneObject(Host.Loop, "Row");
        row.AddComponent<Image>();
        template = row.AddComponent<RecyclingListCell>();
        row.SetActive(false);
        list.ReloadData();
        Host.Step();
    }

    public int GetNumberOfCells(RecyclingList l) => rows;
    public float GetCellSize(RecyclingList l, int dataIndex) => RowHeight;

    public RecyclingListCell GetCellView(RecyclingList l, int dataIndex, int cellIndex)
    {
        asked.Add(dataIndex);
        return l.GetCellView(template);
    }

    /// <summary>
    /// Dictionary keys come in no promised order, so they are sorted before comparison.
    /// </summary>
    private int[] Shown => list.VisibleCells.Keys.Order().ToArray();

    [Fact]
    public void TestScrollingThroughTheWholeListReusesAHandfulOfRows()
    {
        // Four rows cover 1580 px, so the fifth still shows its top 20 px.
        Assert.Equal([0, 1, 2, 3, 4], Shown);
        // Sixty drags of 1000 px exceed the 37900 px of travel (100 × 395 - 1600).
        for (var i = 0; i < 60; i++)
        {
            Host.Drag(new Vector2(540, 400), new Vector2(540, 1400), frames: 5);
            Host.Step(5);
        }
        Assert.Contains(99, Shown);
        Assert.InRange(list.CellViewCount, 5, 7);
        // Row 57 lies mid-list, so it is asked for only if the scrolling passes through it.
        Assert.Contains(57, asked);
        // A row view shows exactly one data row at its place.
        foreach (var (index, cell) in list.VisibleCells)
        {
            Assert.Equal(index, cell.DataIndex);
            Assert.Equal(-index * RowHeight, cell.Transform.AnchoredPosition.Y);
        }
    }

    /// <summary>
    /// Index 99 would start at 39105, but the offset stops at 37900, where row 95 (37525 to 37920)
    /// still shows 20 px.
    /// </summary>
    [Theory]
    [InlineData(50, new[] { 50, 51, 52, 53, 54 })]
    [InlineData(-4, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(99, new[] { 95, 96, 97, 98, 99 })]     // the end of the list meets the viewport's bottom
    [InlineData(1000, new[] { 95, 96, 97, 98, 99 })]
    public void TestJumpToDataIndexClampsToTheList(int index, int[] expected)
    {
        list.JumpToDataIndex(index, immediate: true);
        Assert.Equal(expected, Shown);
    }

    [Fact]
    public void TestAnAnimatedJumpArrivesAndReloadFollowsANewCount()
    {
        list.JumpToDataIndex(20, immediate: false);
        Host.StepSeconds(0.5);
        Assert.Equal(20, Shown[0]);
        rows = 3;
        list.ReloadData();
        Host.Step();
        Assert.Equal([0, 1, 2], Shown);
        Assert.True(list.CellViewCount <= 7);
    }
}
