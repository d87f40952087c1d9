using Tamsel.Engine;

namespace Tamsel;

/// <summary>One row of the levels list: a few level buttons side by side.</summary>
public class CellView : RecyclingListCell
{
    public LevelsListItem?[] ListItem = [];
    public Popup? ListWindow;

    /// <summary>Fills the row's buttons from the entry at <paramref name="start"/> on; buttons past the last entry hide.</summary>
    public void SetData(IReadOnlyList<Data> entries, int start)
    {
        for (var i = 0; i < ListItem.Length; i++)
        {
            if (ListItem[i] is not { } item) continue;
            item.ListWindow = ListWindow;
            var index = start + i;
            item.SetData(index < entries.Count ? entries[index] : null);
        }
    }
}
