using Tamsel.Engine;

namespace Tamsel;

/// <summary>Won when every item rests in one of its correct slots, checked at each release. It cannot be failed.</summary>
public class GameLevelItemsBySlots : GameLevel
{
    public SlotableItem?[] Items = [];

    public override void CheckLevelFinished()
    {
        if (!LevelActive || LevelFinished) return;
        var items = Items.Length == 0 ? SceneObject.FindObjectsOfType<SlotableItem>() : Items.OfType<SlotableItem>();
        foreach (var item in items)
            if (!item.PlacedCorrectly) return;
        FinishLevel();
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }
}
