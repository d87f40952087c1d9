using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The root component of every level. The puzzle logic lives in a subclass; the base gives every level the same
/// life: its input detectors set up and reset, the reset after a failure, the win and fail reactions with their
/// optional animations, the tips the tip window shows and the level-start interstitial. A level reports to the
/// game only through <see cref="FinishLevel"/> and <see cref="LevelFailed"/>.
/// </summary>
public class GameLevel : Behaviour
{
    public SceneObject?[] Tips = [];
    public SceneObject?[] ActivateOnWin = [];
    public SceneObject?[] DeactivateOnWin = [];
    public Animator? LevelWinAnimator;
    public string LevelWinAnimatorTrigger = "";
    public Animator? LevelFailAnimator;
    public string LevelFailAnimatorTrigger = "";
    public string WinNote = "";
    public bool ResetOnLevelFailed = true;
    public bool LevelActive;
    public GameMechanics?[] Mechanics = [];
    public bool WinOnAllMechanicsComplete;
    public bool AllMechanicsMustBeCompleted;

    /// <summary>
    /// True from <see cref="FinishLevel"/> until the next <see cref="ResetLevel"/>. Once a level is won nothing may
    /// win or fail it again, not even a detector that completes late; subclasses whose input is not gated by
    /// <see cref="LevelActive"/> test this instead.
    /// </summary>
    public bool LevelFinished { get; protected set; }

    private bool listening;

    protected override void Start() => InitLevel();

    public virtual void InitLevel()
    {
        foreach (var mechanics in Mechanics)
        {
            if (mechanics is null) continue;
            mechanics.Reset();
            if (WinOnAllMechanicsComplete) mechanics.Completed += OnMechanicsComplete;
        }
    }

    /// <summary>Makes the level playable again: active, every prop and detector reset, the level-start advert offered.</summary>
    public virtual void ResetLevel()
    {
        LevelActive = true;
        LevelFinished = false;
        ResetItemsAndMechanics();
        ShowLevelStartAd();
    }

    /// <summary>Resets every prop of the loaded scenes (not only this level's), then every listed detector.</summary>
    public virtual void ResetItemsAndMechanics()
    {
        foreach (var item in SceneObject.FindObjectsOfType<GameLevelItem>())
            if (!item.ResetByOwner) item.ResetLevel();
        foreach (var mechanics in Mechanics) mechanics?.Reset();
    }

    /// <summary>The level's own win test, called by subclasses after each move.</summary>
    public virtual void CheckLevelFinished() { }

    /// <summary>The win: the win objects switched, then the win animation, or straight to the play screen.</summary>
    public virtual void FinishLevel()
    {
        LevelActive = false;
        LevelFinished = true;
        foreach (var obj in ActivateOnWin) obj?.SetActive(true);
        foreach (var obj in DeactivateOnWin) obj?.SetActive(false);
        if (LevelWinAnimator is null)
        {
            OnLevelWinAnimationFinished();
            return;
        }
        PlayAnimation(LevelWinAnimator, LevelWinAnimatorTrigger);
    }

    public virtual void LevelFailed()
    {
        LevelActive = false;
        PlayLevelFailAnimation();
    }

    public virtual void PlayLevelFailAnimation()
    {
        if (LevelFailAnimator is null)
        {
            OnLevelFailAnimationFinished();
            return;
        }
        PlayAnimation(LevelFailAnimator, LevelFailAnimatorTrigger);
    }

    public virtual void OnLevelWinAnimationFinished()
    {
        Debug.Log("[GameLevel] OnLevelWinAnimationFinished");
        GameScreen.Instance?.FinishLevel();
    }

    public virtual void OnLevelFailAnimationFinished()
    {
        GameScreen.Instance?.ShowWrongSign(null);
        if (ResetOnLevelFailed) ResetLevel();
    }

    public bool CheckAllMechanicsComplete()
    {
        foreach (var mechanics in Mechanics)
            if (mechanics is not null && !mechanics.IsDone) return false;
        return true;
    }

    public void OnMechanicsComplete(GameMechanics mechanics)
    {
        if (LevelFinished) return;
        if (WinOnAllMechanicsComplete && CheckAllMechanicsComplete()) FinishLevel();
    }

    /// <summary>
    /// Waits for the end of either animation. The bus is shared, so whichever of the two names arrives first ends
    /// the wait.
    /// </summary>
    public void OnUiMessage(string? message)
    {
        if (message is null) return;
        Debug.Log("[GameLevel] OnUiMessage " + message);
        if (message == "LevelWinAnimationFinished")
        {
            StopListening();
            OnLevelWinAnimationFinished();
        }
        else if (message == "LevelFailAnimationFinished")
        {
            StopListening();
            OnLevelFailAnimationFinished();
        }
    }

    public void ShowCorrectSign() => GameScreen.Instance?.ShowCorrectSign(null);

    public void ShowWrongSign() => GameScreen.Instance?.ShowWrongSign(null);

    /// <summary>The level-start interstitial, when adverts are allowed, the player is past level 2 and the setting selects it.</summary>
    public static void ShowLevelStartAd()
    {
        if (!Prefs.CheckAdsAllowed() || Game.MaxLevel <= 2 || AppConfig.Instance.GetAlternativeAds() == 0) return;
        AdController.AdService?.Interstitial.Show("Game level", null);
    }

    /// <summary>The first listed detector of type <typeparamref name="T"/>, or null.</summary>
    public T? FindMechanics<T>() where T : GameMechanics
    {
        foreach (var mechanics in Mechanics)
            if (mechanics is T found) return found;
        return null;
    }

    public bool TryGetMechanics<T>(out T? mechanics) where T : GameMechanics
    {
        mechanics = FindMechanics<T>();
        return mechanics is not null;
    }

    // A level switched off or destroyed in the middle of its animation stops waiting: otherwise the next level's
    // animation end would run this dead level's win or fail path against the new level.
    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void PlayAnimation(Animator animator, string trigger)
    {
        listening = true;
        UserInterface.Of(Loop).Messages.AddListener(OnUiMessage, this);
        animator.Enabled = true;
        if (trigger.Length > 0) animator.SetTrigger(trigger);
    }

    private void StopListening()
    {
        if (!listening) return;
        listening = false;
        UserInterface.Of(Loop).Messages.RemoveListener(OnUiMessage);
    }
}
