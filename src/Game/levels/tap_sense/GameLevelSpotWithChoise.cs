using Tamsel.Engine;

namespace Tamsel;

/// <summary>A spot level whose complete selection opens a final choice; a <see cref="ChoiseItem"/> of it wins.</summary>
public class GameLevelSpotWithChoise : GameLevelSpotItems
{
    public SceneObject? _choiseCollider;

    public override void CheckLevelFinished()
    {
        if (LevelFinished) return;
        MisclickSign?.SetActive(false);
        if (CheckSpotableItem()) _choiseCollider?.SetActive(true);
    }

    // The choice belongs to a complete selection: a fresh attempt must spot again before it may choose.
    public override void ResetLevel()
    {
        _choiseCollider?.SetActive(false);
        base.ResetLevel();
    }
}
