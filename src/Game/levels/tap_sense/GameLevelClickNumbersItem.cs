using Tamsel.Engine;

namespace Tamsel;

/// <summary>A tappable item with a number; its indicators mark the taps it has had, and a reset hides them.</summary>
public class GameLevelClickNumbersItem : GameLevelItem
{
    public GameLevel? LevelController;
    public float Value;
    public SceneObject?[] ClickNumberIndicators = [];

    /// <summary>Bound to the item's button: reports the tap to a level that counts item taps.</summary>
    public void OnClick()
    {
        if (LevelController is IGameLevelClickNumbers level) level.OnItemClick(this);
    }

    public override void ResetLevel()
    {
        foreach (var indicator in ClickNumberIndicators) indicator?.SetActive(false);
    }
}
