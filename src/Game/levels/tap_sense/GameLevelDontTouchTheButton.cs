using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A button that must be left alone: won after <see cref="Timeout"/> seconds of game time without a press, failed by
/// a press. While any popup is open the wait starts again, so reading a tip never counts as waiting.
/// </summary>
public class GameLevelDontTouchTheButton : GameLevel
{
    public float Timeout = 30f;
    public float mTimeLeft;

    public override void ResetLevel()
    {
        base.ResetLevel();
        mTimeLeft = Timeout;
    }

    /// <summary>Bound to the button: touching it loses at once.</summary>
    public void OnButtonPressed()
    {
        if (!LevelActive || LevelFinished) return;
        LevelFailed();
    }

    /// <summary>Called from outside while the level runs, it restarts the wait.</summary>
    public override void CheckLevelFinished()
    {
        if (!LevelActive || LevelFinished) return;
        mTimeLeft = Timeout;
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    protected override void Update()
    {
        if (!LevelActive || LevelFinished) return;
        // An open popup only restarts the wait's time: a full reset would offer the level-start advert every frame.
        if (UserInterface.Of(Loop).Popups.AnyPopupVisible)
        {
            mTimeLeft = Timeout;
            return;
        }
        if (mTimeLeft <= 0f) return;
        mTimeLeft -= Time.DeltaTime;
        if (mTimeLeft <= 0f) FinishLevel();
    }
}
