using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A race of runners at fixed speeds: the first to touch <see cref="FinishLine"/> decides it. The player's runner
/// is tested first, so arriving together wins; any rival first fails, and the lost race stays in view for a
/// second under the wrong sign before it starts over.
/// </summary>
public class GameLevelZooRace : GameLevel
{
    public GameLevelZooRacePers? PersPlayer;
    public GameLevelZooRacePers?[] PersOpponents = [];
    public RectTransform? FinishLine;
    public bool mRaceStarted;

    public override void ResetLevel()
    {
        CancelInvoke(nameof(ResetLevel));
        base.ResetLevel();
        SetRaceStarted(false);
    }

    /// <summary>The start button: every runner sets off, once per race.</summary>
    public void StartRace()
    {
        if (mRaceStarted || !LevelActive || LevelFinished) return;
        SetRaceStarted(true);
    }

    public void SetRaceStarted(bool started)
    {
        mRaceStarted = started;
        if (PersPlayer is not null) PersPlayer.RaceStarted = started;
        foreach (var rival in PersOpponents)
            if (rival is not null) rival.RaceStarted = started;
    }

    /// <summary>The race is judged in the frame step, as the runners reach the line.</summary>
    public override void CheckLevelFinished() { }

    public override void OnLevelFailAnimationFinished()
    {
        ResetOnLevelFailed = false;
        base.OnLevelFailAnimationFinished();
        Invoke(nameof(ResetLevel), 1f);
    }

    protected override void Start()
    {
        base.Start();
        // Recorded before any reset moves a runner, so every reset returns them to the template's places.
        PersPlayer?.SaveStartPosition();
        foreach (var rival in PersOpponents) rival?.SaveStartPosition();
        ResetLevel();
    }

    protected override void Update()
    {
        if (!mRaceStarted || !LevelActive || LevelFinished || FinishLine is null) return;
        if (PersPlayer is not null && RectTransformOverlapUtil.RectOverlaps(PersPlayer.Transform, FinishLine))
        {
            FinishLevel();
            return;
        }
        foreach (var rival in PersOpponents)
        {
            if (rival is null || !RectTransformOverlapUtil.RectOverlaps(rival.Transform, FinishLine)) continue;
            LevelFailed();
            return;
        }
    }
}
