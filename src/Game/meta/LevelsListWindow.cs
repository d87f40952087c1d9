using System.Collections;
using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The list of every level, a few buttons to a row, in a recycling list that keeps views only for the rows in
/// sight; it opens scrolled so that the highest level reached is near the top.
/// </summary>
public class LevelsListWindow : Behaviour, IRecyclingListDataSource
{
    public const float RowHeight = 395f;

    public Popup? ListWindow;
    public RecyclingList? Scroller;
    public CellView? CellViewTemplate;
    public int NumberOfCellsPerRow = 2;

    private readonly List<Data> _data = new();

    public IReadOnlyList<Data> Entries => _data;

    protected override void Start() => StartCoroutine(Fill());

    private IEnumerator Fill()
    {
        yield return null;
        if (Scroller is null) yield break;
        Scroller.DataSource = this;
        LoadLevels();
        Scroller.ReloadData();
        yield return null;
        yield return null;
        // The factor is one half whatever the row holds; near the start the row is held to the list.
        Scroller.JumpToDataIndex((int)Math.Ceiling(Game.MaxLevel * 0.5) - 2, immediate: true);
    }

    /// <summary>One entry per level of the game, in order.</summary>
    public void LoadLevels()
    {
        _data.Clear();
        for (var level = 1; level <= Game.FinalLevel; level++)
            _data.Add(new Data { Level_number = level.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>The rows of buttons and one empty row after them.</summary>
    public int GetNumberOfCells(RecyclingList list) => (int)Math.Ceiling(_data.Count / (double)Math.Max(1, NumberOfCellsPerRow)) + 1;

    public float GetCellViewSize(RecyclingList list, int dataIndex) => RowHeight;

    float IRecyclingListDataSource.GetCellSize(RecyclingList list, int dataIndex) => GetCellViewSize(list, dataIndex);

    public RecyclingListCell GetCellView(RecyclingList list, int dataIndex, int cellIndex)
    {
        var template = CellViewTemplate ?? throw new InvalidOperationException($"{Name}: the levels list has no row template");
        var cell = (CellView)list.GetCellView(template);
        cell.SceneObject.Name = $"Level {dataIndex + 1} - {dataIndex + 2}";
        cell.ListWindow = ListWindow;
        cell.SetData(_data, dataIndex * NumberOfCellsPerRow);
        return cell;
    }

    public void Hide()
    {
        if (GetComponentInParent<Popup>() is { } popup) popup.Hide();
        else SceneObject.SetActive(false);
    }
}
