using Tamsel.Engine;

namespace Tamsel;

/// <summary>Parts are combined into their parent part, then a tap on the control bound to <see cref="OnItemClick"/> wins; combining alone does not.</summary>
public class GameLevelCombineOctagon : GameLevel
{
    public CombinableItem?[] ChildItems = [];

    /// <summary>Bound to the level's tap control.</summary>
    public void OnItemClick() => CheckLevelFinished();

    public override void CheckLevelFinished()
    {
        if (!LevelActive || LevelFinished) return;
        foreach (var item in ChildItems)
            if (item is null || !item.IsDone) return;
        FinishLevel();
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }
}
