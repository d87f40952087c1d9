namespace Tamsel;

/// <summary>An item of a final choice: tapping it wins its level at once, without selecting it.</summary>
public class ChoiseItem : SpotableItem
{
    public override void OnClick()
    {
        if (LevelController is null or { LevelFinished: true }) return;
        LevelController.FinishLevel();
    }
}
