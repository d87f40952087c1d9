namespace Tamsel;

/// <summary>
/// The wind-up level: rubbing the clock's key drives its progressor, and the level is won once the path rubbed
/// reaches the progressor's threshold. There is no way to fail.
/// </summary>
public class GameLevelClockProgressor : GameLevel
{
    public ScratchProgressor? ClockProgressor;

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    public override void CheckLevelFinished()
    {
        if (LevelFinished) return;
        if (ClockProgressor is { WinScratchAmount: > 0 } clock && clock.GetProgress() >= 1f) FinishLevel();
    }
}
