using Tamsel.Engine;

namespace Tamsel;

/// <summary>Won as soon as the phone stops discharging: plugged in, full, not charging or of unknown state.</summary>
public class GameLevelBatteryCharge : GameLevel
{
    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    protected override void Update()
    {
        if (!LevelActive || LevelFinished) return;
        if (Loop.Device.Battery != BatteryStatus.Discharging) FinishLevel();
    }
}
