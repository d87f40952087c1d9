using Tamsel.Engine;

namespace Tamsel;

/// <summary>Turn the phone over: won on the other portrait side from the one it was held in at the last reset.</summary>
public class GameLevelUpsideDown : GameLevel
{
    private DeviceOrientation mExpectedOrientation = DeviceOrientation.PortraitUpsideDown;

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mExpectedOrientation = Loop.Device.Orientation == DeviceOrientation.PortraitUpsideDown
            ? DeviceOrientation.Portrait
            : DeviceOrientation.PortraitUpsideDown;
    }

    protected override void Update()
    {
        if (!LevelActive || LevelFinished) return;
        if (Loop.Device.Orientation == mExpectedOrientation && CheckAllMechanicsComplete()) FinishLevel();
    }
}
