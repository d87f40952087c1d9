using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Three detectors in a fixed order: the swipe first, then the pinch, then the turn; each is switched on only when the
/// one before it completes, and the level base wins when the last completes.
/// </summary>
public class GameLevelMouseInBottle : GameLevel
{
    public SceneObject? BottleCap;

    protected override void Start()
    {
        base.Start();
        ResetLevel();
        foreach (var mechanics in Mechanics)
            if (mechanics is not null) mechanics.Completed += OnMechanicsComplete;
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        BottleCap?.SetActive(true);
        foreach (var mechanics in Mechanics)
            if (mechanics is not null) mechanics.Enabled = mechanics is SwipeMechanics;
    }

    public new void OnMechanicsComplete(GameMechanics mechanics)
    {
        if (LevelFinished) return;
        switch (mechanics)
        {
            case SwipeMechanics:
                BottleCap?.SetActive(false);
                mechanics.Enabled = false;
                if (FindMechanics<ZoomMechanics>() is { } zoom) zoom.Enabled = true;
                break;
            case ZoomMechanics:
                mechanics.Enabled = false;
                if (FindMechanics<DeviceOrientationMechanics>() is { } orientation) orientation.Enabled = true;
                break;
        }
    }
}
