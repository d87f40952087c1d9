using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Closed hands of which one should hold a candy. Choosing one hand opens it empty and fails; touching every hand
/// within the short wait after the first release wins, and the candy is found in one of them.
/// </summary>
public class GameLevelSelectBothHands : GameLevel
{
    /// <summary>Seconds between the first release and the check; hands touched meanwhile count.</summary>
    public const float SoftCheckDelay = 0.4f;

    /// <summary>Seconds the opened hand stays in view before the fail.</summary>
    public const float FailDelay = 0.6f;

    public SelectableHand?[] Hands = [];

    private const string softCheckStep = "CheckLevelFinished";
    private const string failStep = "LevelFailed";

    public override void ResetLevel()
    {
        // A check or fail still pending from the last round would judge the fresh one.
        CancelInvoke(softCheckStep);
        CancelInvoke(failStep);
        base.ResetLevel();
        LevelActive = true;
    }

    public virtual void OnItemSelected(SelectableHand hand) => SoftCheckLevelFinished();

    public virtual void SoftCheckLevelFinished()
    {
        if (IsInvoking(softCheckStep)) return;
        Invoke(softCheckStep, SoftCheckDelay, CheckLevelFinished);
    }

    public override void CheckLevelFinished()
    {
        if (LevelFinished) return;
        if (CheckAllSelected()) ProcessAllSelected();
        else ProcessSingleSelected();
    }

    public virtual bool CheckAllSelected()
    {
        foreach (var hand in Hands)
            if (hand is null || !hand.Selected) return false;
        return true;
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    // Presentation of the outcome: which hands open and where the candy shows.

    // An integer from 0 to the hand count - 2; with two hands there is nothing to draw.
    private int RandomHand() => Hands.Length <= 2 ? 0 : Loop.Random.Range(0, Hands.Length - 1);

    private void ProcessAllSelected()
    {
        var r = RandomHand();
        for (var i = 0; i < Hands.Length; i++)
        {
            if (Hands[i] is not { } hand) continue;
            hand.SetOpened(true);
            hand.Candy?.SetActive(i == r);
        }
        FinishLevel();
    }

    private void ProcessSingleSelected()
    {
        var opened = -1;
        for (var i = 0; i < Hands.Length; i++)
            if (Hands[i] is { Selected: true })
            {
                opened = i;
                break;
            }
        var chosen = opened < 0 ? 0 : opened;
        var r = RandomHand();
        if (r == chosen) r = chosen >= Hands.Length - 1 ? 0 : chosen + 1;
        for (var i = 0; i < Hands.Length; i++)
        {
            if (Hands[i] is not { } hand) continue;
            hand.SetOpened(i == opened);
            hand.Selected = false;
            hand.Candy?.SetActive(i == r);
        }
        LevelActive = false;
        Invoke(failStep, FailDelay, LevelFailed);
    }
}

/// <summary>A closed hand that opens to show whether it holds the candy; a press on it chooses it.</summary>
public class SelectableHand : GameLevelItem, IPointerDownHandler, IPointerUpHandler
{
    public GameLevel? LevelController;
    public SceneObject? OpenState;
    public SceneObject? ClosedState;
    public SceneObject? Candy;
    public bool Selected;

    public override void ResetLevel()
    {
        Selected = false;
        Candy?.SetActive(false);
        SetOpened(false);
    }

    public void SetOpened(bool value)
    {
        OpenState?.SetActive(value);
        ClosedState?.SetActive(!value);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (LevelController is { LevelActive: true }) Selected = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (Selected && LevelController is GameLevelSelectBothHands { LevelActive: true } level) level.OnItemSelected(this);
    }

    protected override void Start() => ResetLevel();
}
