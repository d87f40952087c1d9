using System.Numerics;

namespace Tamsel.Engine;

/// <summary>What a recycling list asks of its owner: how many rows, how tall each, and the view of a row.</summary>
public interface IRecyclingListDataSource
{
    int GetNumberOfCells(RecyclingList list);

    float GetCellSize(RecyclingList list, int dataIndex);

    /// <summary>The view for a row, usually <see cref="RecyclingList.GetCellView"/> filled with the row's data.</summary>
    RecyclingListCell GetCellView(RecyclingList list, int dataIndex, int cellIndex);
}

/// <summary>A row view of a recycling list, reused for other rows once it scrolls out.</summary>
public class RecyclingListCell : Behaviour
{
    public string _cellIdentifier = "";

    public int DataIndex { get; internal set; } = -1;

    public int CellIndex { get; internal set; } = -1;

    public string CellIdentifier => _cellIdentifier;
}

/// <summary>
/// A vertical list over a scroll view that keeps views only for the rows in sight: a row scrolled out goes back
/// to a pool and is handed out again for the next row that comes in. Row 0 is at the top.
/// </summary>
public class RecyclingList : Behaviour
{
    public ScrollRect? _scroller;
    public float _spacing;
    public float _jumpDuration = 0.3f;

    private readonly Dictionary<int, RecyclingListCell> visible = new();
    private readonly List<RecyclingListCell> pool = new();
    private float[] offsets = [0];
    private float jumpFrom, jumpTo, jumpElapsed = float.PositiveInfinity;

    public IRecyclingListDataSource? DataSource { get; set; }

    public ScrollRect Scroller => _scroller ??= GetComponent<ScrollRect>() ?? throw new InvalidOperationException("A recycling list needs a scroll view");

    public int NumberOfCells => offsets.Length - 1;

    /// <summary>The rows shown now, by data index.</summary>
    public IReadOnlyDictionary<int, RecyclingListCell> VisibleCells => visible;

    /// <summary>How many row views exist (shown and pooled).</summary>
    public int CellViewCount => visible.Count + pool.Count;

    /// <summary>A pooled view made from <paramref name="template"/> (matched by identifier), or a new copy of it.</summary>
    public RecyclingListCell GetCellView(RecyclingListCell template)
    {
        var i = pool.FindIndex(c => c.CellIdentifier == template.CellIdentifier && !c.IsDestroyed);
        RecyclingListCell cell;
        if (i >= 0) { cell = pool[i]; pool.RemoveAt(i); }
        else cell = SceneObject.Instantiate(template, Scroller.Content);
        if (cell.Transform.Parent != Scroller.Content) cell.Transform.SetParent(Scroller.Content, false);
        cell.SceneObject.SetActive(true);
        return cell;
    }

    /// <summary>Reads the row count and sizes again and rebuilds the rows in sight.</summary>
    public void ReloadData()
    {
        foreach (var cell in visible.Values) Recycle(cell);
        visible.Clear();
        var count = Math.Max(0, DataSource?.GetNumberOfCells(this) ?? 0);
        offsets = new float[count + 1];
        for (var i = 0; i < count; i++)
            offsets[i + 1] = offsets[i] + Math.Max(0f, DataSource!.GetCellSize(this, i)) + (i < count - 1 ? _spacing : 0);
        var content = Scroller.Content;
        if (content is not null)
        {
            var size = content.SizeDelta;
            content.SizeDelta = size with { Y = offsets[^1] - (content.Rect.Size.Y - size.Y) };
            Scroller.SetContentPosition(content.AnchoredPosition); // held to the new extent
        }
        Refresh();
    }

    /// <summary>Scrolls so that the row's top meets the viewport's top (as far as the list allows); the index is
    /// held to the list. Immediate, or animated over a short unscaled time.</summary>
    public void JumpToDataIndex(int dataIndex, bool immediate = true)
    {
        if (NumberOfCells == 0) return;
        var i = Math.Clamp(dataIndex, 0, NumberOfCells - 1);
        var target = Math.Min(offsets[i], Scroller.ScrollRange.Y);
        Scroller.StopMovement();
        if (immediate || _jumpDuration <= 0)
        {
            jumpElapsed = float.PositiveInfinity;
            SetScroll(target);
            return;
        }
        jumpFrom = Scroller.Content?.AnchoredPosition.Y ?? 0;
        jumpTo = target;
        jumpElapsed = 0;
    }

    protected override void LateUpdate()
    {
        if (jumpElapsed < _jumpDuration)
        {
            jumpElapsed += Loop.Timing.UnscaledDeltaTime;
            var t = Math.Clamp(jumpElapsed / _jumpDuration, 0f, 1f);
            SetScroll(jumpFrom + (jumpTo - jumpFrom) * (1f - (1f - t) * (1f - t)));
        }
        Refresh();
    }

    private void SetScroll(float y)
    {
        if (Scroller.Content is { } content) Scroller.SetContentPosition(content.AnchoredPosition with { Y = y });
        Refresh();
    }

    /// <summary>Recycles the rows that left the viewport and asks for the ones that entered it.</summary>
    private void Refresh()
    {
        var content = Scroller.Content;
        if (DataSource is null || content is null) return;
        var top = content.AnchoredPosition.Y;
        var bottom = top + Scroller.Viewport.Rect.Height;
        var first = FirstRowBelow(top);
        var last = first;
        while (last < NumberOfCells && offsets[last] < bottom) last++;
        foreach (var index in visible.Keys.ToArray())
            if (index < first || index >= last) { Recycle(visible[index]); visible.Remove(index); }
        var cellIndex = 0;
        for (var i = first; i < last; i++, cellIndex++)
        {
            if (visible.ContainsKey(i)) continue;
            var cell = DataSource.GetCellView(this, i, cellIndex);
            cell.DataIndex = i;
            cell.CellIndex = cellIndex;
            var t = cell.Transform;
            t.AnchorMin = new Vector2(0, 1);
            t.AnchorMax = new Vector2(1, 1);
            t.Pivot = new Vector2(0.5f, 1);
            t.SizeDelta = new Vector2(0, offsets[i + 1] - offsets[i] - (i < NumberOfCells - 1 ? _spacing : 0));
            t.AnchoredPosition = new Vector2(0, -offsets[i]);
            visible[i] = cell;
        }
    }

    private int FirstRowBelow(float y)
    {
        // The last row whose top is at or above y: binary search over the row offsets.
        int lo = 0, hi = NumberOfCells - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (offsets[mid] <= y + 0.01f) lo = mid; else hi = mid - 1;
        }
        return Math.Max(0, lo);
    }

    private void Recycle(RecyclingListCell cell)
    {
        cell.DataIndex = -1;
        if (cell.IsDestroyed) return;
        cell.SceneObject.SetActive(false);
        pool.Add(cell);
    }
}
