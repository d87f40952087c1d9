using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A spot level whose complete selection first drops the ball: the level's win animator plays the fall, whose end
/// sends "LevelFailAnimationFinished", and the selection is judged again on landing. Still complete, the level is
/// won at once; changed in the meantime, the wrong sign shows and the ball goes back to its start.
/// </summary>
public class GameLevelBallNotIntoBox : GameLevel
{
    public string _toStartTrigger = "";
    public string _toBoxTrigger = "";
    public string _selectedCountFormat = "{0}";
    public TextLabel? _selectedCountLabel;
    public SceneObject? _misClickSign;

    private bool started;

    public override void ResetLevel()
    {
        base.ResetLevel();
        _misClickSign?.SetActive(false);
        if (_selectedCountLabel is not null) _selectedCountLabel.Text = FormatSelectedCount(0);
        // The ball of the last attempt, wherever its fall or return had it, is back at its start.
        if (started && LevelWinAnimator is { } ball) ball.Rebind();
    }

    /// <summary>Run by every item tap: a complete selection drops the ball, it does not win yet.</summary>
    public override void CheckLevelFinished()
    {
        if (LevelFinished) return;
        _misClickSign?.SetActive(false);
        if (CheckSpotableItem()) DropBall();
    }

    /// <summary>Updates the count label; true when every correct item is selected and nothing else is.</summary>
    public bool CheckSpotableItem() => GameLevelSpotItems.CheckSpotableItem(_selectedCountLabel, _selectedCountFormat);

    public string FormatSelectedCount(int value) => GameLevelSpotItems.FormatSelectedCount(_selectedCountFormat, value);

    /// <summary>The win without the base's animation: the play screen's win follows at once.</summary>
    public override void FinishLevel()
    {
        LevelActive = false;
        LevelFinished = true;
        OnLevelWinAnimationFinished();
    }

    /// <summary>Bound to the background: the mark where the player tapped beside every item.</summary>
    public void MisClick() => GameLevelSpotItems.ShowMisclick(_misClickSign, this);

    /// <summary>The level's bus listener, from its start until it is destroyed: the fall's end is judged.</summary>
    public new void OnUiMessage(string? message)
    {
        if (message is null) return;
        Debug.Log("[GameLevelBallNotIntoBox] OnUiMessage " + message);
        if (message == "LevelFailAnimationFinished") OnBallFellToBox();
    }

    public void OnBallFellToBox()
    {
        if (LevelFinished) return;
        if (CheckSpotableItem())
        {
            ShowCorrectSign();
            FinishLevel();
            return;
        }
        ShowWrongSign();
        ReturnBallToStart();
    }

    public void DropBall() => PlayBall(_toBoxTrigger);

    public void ReturnBallToStart() => PlayBall(_toStartTrigger);

    protected override void Start()
    {
        base.Start();
        ResetLevel();
        UserInterface.Of(Loop).Messages.AddListener(OnUiMessage, this);
        started = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (started) UserInterface.Of(Loop).Messages.RemoveListener(OnUiMessage);
    }

    private void PlayBall(string trigger)
    {
        if (LevelWinAnimator is not { } ball || string.IsNullOrEmpty(trigger)) return;
        ball.Enabled = true;
        ball.SetTrigger(trigger);
    }
}
