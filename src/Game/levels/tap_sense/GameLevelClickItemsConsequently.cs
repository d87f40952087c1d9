using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Items tapped in a hidden order: only the next item of <see cref="Items"/> is correct, each correct tap makes the
/// one after it correct, and the level is won when every item is selected. What a wrong tap does is the item's own
/// setting. Objects are shown and hidden as the count of correct taps reaches their <see cref="ClickAction.ClicksCount"/>.
/// </summary>
public class GameLevelClickItemsConsequently : GameLevel
{
    /// <summary>An object switched when the count of correct taps reaches <see cref="ClicksCount"/>.</summary>
    [Serializable]
    public class ClickAction
    {
        public int ClicksCount;
        public SceneObject? Target;
        public bool DefaultState;
    }

    public SpotableItem?[] Items = [];
    public ClickAction?[] ActivateObjects = [];
    public ClickAction?[] DeactivateObjects = [];
    public int mCorrectClicksCount;

    private readonly List<SpotableItem> _uniqueSpottedItems = new();

    public override void ResetLevel()
    {
        base.ResetLevel();
        _uniqueSpottedItems.Clear();
        var first = true;
        foreach (var item in Items)
        {
            if (item is null) continue;
            item.SceneObject.SetActive(true);
            item.Correct = first;
            first = false;
        }
        mCorrectClicksCount = 0;
        foreach (var action in ActivateObjects.Concat(DeactivateObjects))
            if (action?.Target is { } target) target.SetActive(action.DefaultState);
    }

    /// <summary>Run by every item tap: the first unselected item becomes the next one to tap.</summary>
    public override void CheckLevelFinished()
    {
        if (!LevelActive || LevelFinished) return;
        var first = FirstItem();
        foreach (var item in Items)
        {
            if (item is null || item.Selected) continue;
            if (item != first)
            {
                if (!_uniqueSpottedItems.Contains(item))
                {
                    _uniqueSpottedItems.Add(item);
                    mCorrectClicksCount++;
                }
                item.Correct = true;
            }
            ApplyClickActions();
            return;
        }
        FinishLevel();
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    private SpotableItem? FirstItem() => Items.FirstOrDefault(i => i is not null);

    // Presentation: what the count of correct taps shows and hides.
    private void ApplyClickActions()
    {
        foreach (var action in ActivateObjects)
            if (action is { Target: { } target } && action.ClicksCount == mCorrectClicksCount) target.SetActive(true);
        foreach (var action in DeactivateObjects)
            if (action is { Target: { } target } && action.ClicksCount == mCorrectClicksCount) target.SetActive(false);
    }
}
