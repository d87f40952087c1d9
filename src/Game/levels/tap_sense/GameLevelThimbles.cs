using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The shell game: cups drop over a ball and are shuffled, then the player is asked where the ball is. Choosing a
/// cup fails, for the ball is always elsewhere; touching every cup within the short wait after the first release
/// wins. The level stays inactive from each reset until the cups' shuffle has ended.
/// </summary>
public class GameLevelThimbles : GameLevel
{
    /// <summary>Seconds between a cup's release and the check; cups touched meanwhile count.</summary>
    public const float SoftCheckDelay = 0.4f;

    /// <summary>Seconds the opened cups stay in view before the fail.</summary>
    public const float FailDelay = 1f;

    /// <summary>The ball position that each round starts from.</summary>
    public const int StartBall = 1;

    public Thimble?[] Thimbles = [];
    public SceneObject?[] Balls = [];

    protected const string softCheckStep = "CheckLevelFinished";
    protected const string failStep = "LevelFailed";
    protected const string finishStep = "FinishLevel";

    /// <summary>A check waits for its short delay.</summary>
    public bool CheckPending => IsInvoking(softCheckStep);

    public override void ResetLevel()
    {
        // A check or outcome still pending from the last round would judge the fresh one.
        CancelInvoke(softCheckStep);
        CancelInvoke(failStep);
        CancelInvoke(finishStep);
        base.ResetLevel();
        SetBallActive(StartBall);
        LevelActive = false;
    }

    public virtual void OnThimbleCloseAnimationFinished(Thimble thimble) => SetBallActive(-1);

    public virtual void OnThimbleShuffleAnimationFinished(Thimble thimble)
    {
        if (LevelFinished) return;
        LevelActive = true;
    }

    public virtual void OnThimbleSelected(Thimble thimble) => SoftCheckLevelFinished();

    public virtual void SoftCheckLevelFinished()
    {
        if (CheckPending) return;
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
        foreach (var thimble in Thimbles)
            if (thimble is null || !thimble.Selected) return false;
        return true;
    }

    /// <summary>Shows the ball at <paramref name="index"/> and hides every other; -1 hides them all.</summary>
    public void SetBallActive(int index)
    {
        for (var i = 0; i < Balls.Length; i++) Balls[i]?.SetActive(i == index);
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    /// <summary>The first selected cup, or -1.</summary>
    protected int FirstSelected()
    {
        for (var i = 0; i < Thimbles.Length; i++)
            if (Thimbles[i] is { Selected: true }) return i;
        return -1;
    }

    protected void ClearSelection()
    {
        foreach (var thimble in Thimbles)
            if (thimble is not null) thimble.Selected = false;
    }

    /// <summary>Cup <paramref name="chosen"/> lifts at once, every other one a moment later.</summary>
    protected void OpenChosenFirst(int chosen)
    {
        for (var i = 0; i < Thimbles.Length; i++)
        {
            if (Thimbles[i] is not { } thimble) continue;
            if (i == chosen) thimble.PlayOpenAnimation();
            else thimble.DelayedPlayOpenAnimation();
        }
    }

    private void ProcessAllSelected()
    {
        foreach (var thimble in Thimbles) thimble?.PlayOpenAnimation();
        SetBallActive(Loop.Random.Range(0, 2));
        FinishLevel();
    }

    /// <summary>The chosen cup opens empty: the ball shows under another one, and the level fails a second later.</summary>
    protected void ProcessSingleSelected()
    {
        var opened = Math.Max(0, FirstSelected());
        ClearSelection();
        OpenChosenFirst(opened);
        var ball = Loop.Random.Range(0, 2);
        if (ball == opened) ball++;
        SetBallActive(ball);
        LevelActive = false;
        Invoke(failStep, FailDelay, LevelFailed);
    }
}

/// <summary>
/// A cup of the shell game. A press on it chooses it, and so does any finger that rests inside it while the level
/// is active, so fingers held on several cups choose them all. Its close and shuffle clips report their ends.
/// </summary>
public class Thimble : GameLevelItem, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Seconds before a cup that was not chosen lifts.</summary>
    public const float DelayedOpen = 0.5f;

    public GameLevelThimbles? LevelController;
    public Animator? mAnimator;
    public bool Selected;
    public RectTransform? mRectTransform;

    private const string openStep = "PlayOpenAnimation";

    public override void ResetLevel()
    {
        CancelInvoke(openStep);
        Selected = false;
        if (mAnimator is null) return;
        mAnimator.Enabled = true;
        mAnimator.Play("Close");
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (LevelController is { LevelActive: true }) Selected = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (Selected && LevelController is { LevelActive: true } level) level.OnThimbleSelected(this);
    }

    /// <summary>Called by the event at the end of the close clip.</summary>
    public void OnCloseAnimationFinished() => LevelController?.OnThimbleCloseAnimationFinished(this);

    /// <summary>Called by the event at the end of the shuffle clip.</summary>
    public void OnShuffleAnimationFinished() => LevelController?.OnThimbleShuffleAnimationFinished(this);

    public void PlayOpenAnimation() => mAnimator?.Play("Open");

    public void DelayedPlayOpenAnimation() => Invoke(openStep, DelayedOpen, PlayOpenAnimation);

    protected override void Awake() => mRectTransform = Transform;

    protected override void Start()
    {
        if (LevelController is null) Debug.LogError($"[Thimble] \"{Name}\" has no LevelController");
        mAnimator ??= GetComponent<Animator>();
        ResetLevel();
    }

    protected override void Update()
    {
        if (Selected || LevelController is not { LevelActive: true } || mRectTransform is null || Input.TouchCount == 0) return;
        var rect = WorldRects.Of(mRectTransform);
        for (var i = 0; i < Input.TouchCount; i++)
            if (rect.Contains(Input.GetTouch(i).Position))
            {
                Selected = true;
                return;
            }
    }
}
