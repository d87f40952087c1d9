using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Every numbered item is tapped once, in ascending order of value; the order is judged when the last untapped item
/// is tapped, and a descent anywhere fails. Equal values in a row are accepted.
/// </summary>
public class GameLevelClickMinToMax : GameLevel, IGameLevelClickNumbers
{
    protected GameLevelClickNumbersItem[] mItems = [];
    protected List<GameLevelClickNumbersItem>? mClickedItems;

    // ------------------------------------------------------------ rules

    public void OnItemClick(GameLevelClickNumbersItem item)
    {
        if (!LevelActive || mClickedItems is null || mClickedItems.Contains(item)) return;
        mClickedItems.Add(item);
        ShowTapNumber(item, mClickedItems.Count);
        if (mClickedItems.Count >= mItems.Length) CheckLevelFinished();
    }

    public override void CheckLevelFinished()
    {
        if (!LevelActive || mClickedItems is null) return;
        for (var i = 1; i < mClickedItems.Count; i++)
        {
            if (mClickedItems[i].Value < mClickedItems[i - 1].Value)
            {
                LevelFailed();
                return;
            }
        }
        FinishLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        if (mClickedItems is null) mClickedItems = new List<GameLevelClickNumbersItem>();
        else mClickedItems.Clear();
    }

    // ------------------------------------------------------------ presentation

    /// <summary>Shows the item's first indicator with the tap's place in the order.</summary>
    private static void ShowTapNumber(GameLevelClickNumbersItem item, int number)
    {
        if (item.ClickNumberIndicators.Length == 0 || item.ClickNumberIndicators[0] is not { } indicator) return;
        indicator.SetActive(true);
        foreach (var child in indicator.Transform.Children)
        {
            if (child.SceneObject.GetComponent<TextLabel>() is not { } label) continue;
            label.Text = number.ToString(CultureInfo.InvariantCulture);
            break;
        }
    }

    protected override void Start()
    {
        base.Start();
        mItems = SceneObject.GetComponentsInChildren<GameLevelClickNumbersItem>(true).ToArray();
        ResetLevel();
    }
}
