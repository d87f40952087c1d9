using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Scratch-off played in as many strokes as the player likes: at every release a marked cover erased past the
/// threshold disappears for good and one erased less comes back whole. Obstacle covers can be rubbed during a stroke
/// but always come back and never fail the level. The release that brings the last marked cover past the threshold
/// wins.
/// </summary>
public class GameLevelWipe_moon : GameLevelWipe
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
        ReleasePass(ObstacleCanvas.Restored);
        if (!RecordedSharesReachThreshold()) return;
        FinishLevel();
    }
}
