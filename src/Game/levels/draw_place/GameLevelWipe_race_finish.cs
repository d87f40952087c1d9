using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Scratch-off in several strokes, decided by the start button: every release hides the covers erased past the
/// threshold (the unmarked one too) and restores the rest. Start with the right photo uncovered wins and with the
/// wrong one alone fails, by the base rule; with every photo uncovered the race is a tie, played by the win
/// animator, whose end resets the level.
/// </summary>
public class GameLevelWipe_race_finish : GameLevelWipe
{
    /// <summary>The trigger of the win animator's tie clip.</summary>
    public const string TieTrigger = "Tie";

    public override void OnEndDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        EndStroke();
        ReleasePass(ObstacleCanvas.Measured);
    }

    /// <summary>The start button.</summary>
    public void StartRace()
    {
        if (LevelFinished) return;
        var allHidden = true;
        foreach (var canvas in imagesCanvas)
            if (canvas is not null && canvas.Enabled) allHidden = false;
        if (allHidden)
        {
            LevelWinAnimator?.SetTrigger(TieTrigger);
            return;
        }
        base.CheckLevelFinished();
    }

    /// <summary>The end of the tie clip.</summary>
    public void OnTieAnimationFinished()
    {
        if (LevelFinished) return;
        ResetLevel();
    }
}
