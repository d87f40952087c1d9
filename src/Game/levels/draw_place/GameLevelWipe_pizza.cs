using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Scratch-off in several strokes with a forbidden cover: the marked covers go one by one as in the moon level, but
/// an obstacle cover erased past the threshold is gone as well, and from then on every check finds it erased again,
/// so nothing wins until the level is restarted. The level never fails by itself.
/// </summary>
public class GameLevelWipe_pizza : GameLevelWipe
{
    public override void OnEndDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        EndStroke();
        CheckLevelFinished();
    }

    public override void CheckLevelFinished()
    {
        _levelFailed = false;
        _checkedImageErasePrecent.Clear();
        if (ReleasePass(ObstacleCanvas.Measured)) _levelFailed = true;
        if (!RecordedSharesReachThreshold()) return;
        if (!_levelFailed) FinishLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        foreach (var canvas in imagesCanvas)
            if (canvas is not null) canvas.Enabled = true;
    }
}
