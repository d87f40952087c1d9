using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A panel of switches, each with a target position: the level is won when every switch shows its target. Each
/// switch's value-changed event runs <see cref="CheckLevelFinished"/>; a reset puts every switch back where the
/// template had it.
/// </summary>
public class GameLevelTogglesMap : GameLevel
{
    /// <summary>One switch of the panel and the position it must show.</summary>
    [Serializable]
    public class ToggleMap
    {
        public Toggle? Toggle;
        public bool Value;
    }

    public ToggleMap?[] Map = [];
    public bool[] mStartMap = [];

    public override void ResetLevel()
    {
        base.ResetLevel();
        for (var i = 0; i < Map.Length && i < mStartMap.Length; i++)
            Map[i]?.Toggle?.SetIsOnWithoutNotify(mStartMap[i]);
    }

    /// <summary>Run by every switch change: won when each entry that has a switch shows its target.</summary>
    public override void CheckLevelFinished()
    {
        if (!LevelActive || LevelFinished) return;
        foreach (var entry in Map)
            if (entry?.Toggle is { } toggle && toggle.IsOn != entry.Value) return;
        FinishLevel();
    }

    protected override void Start()
    {
        base.Start();
        mStartMap = Map.Select(e => e?.Toggle?.IsOn ?? false).ToArray();
        ResetLevel();
    }
}
