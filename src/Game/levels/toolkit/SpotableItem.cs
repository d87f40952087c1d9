using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A tappable item of a picture: a tap selects it and has its level judge the selection. An item that is not
/// <see cref="Correct"/> then vibrates and, as its flags say, fails the level or deselects itself, after
/// <see cref="IncorrectLevelActionTimeout"/> seconds.
/// </summary>
public class SpotableItem : GameLevelItem
{
    public bool Correct = true;
    public bool FailLevelOnIncorrect;
    public bool ResetLevelOnIncorrect;
    public float IncorrectLevelActionTimeout = 0.25f;
    public SceneObject? SelectedState;
    public GameLevel? LevelController;
    public bool Selected;

    private const string failStep = "LevelFailed";
    private const string resetStep = "ResetLevel";

    /// <summary>Deselects the item; a pending fail or deselection of the last attempt is dropped with it.</summary>
    public override void ResetLevel()
    {
        CancelInvoke(failStep);
        CancelInvoke(resetStep);
        Selected = false;
        SelectedState?.SetActive(false);
    }

    protected override void Start() => ResetLevel();

    /// <summary>Bound to the item's button. Taps are judged whatever the level's state, but never once it is won.</summary>
    public virtual void OnClick()
    {
        if (LevelController is { LevelFinished: true }) return;
        Selected = true;
        SelectedState?.SetActive(true);
        LevelController?.CheckLevelFinished();
        // Read after the check, which may have made this item the next correct one.
        if (Correct) return;
        VibrateOnce(this);
        if (FailLevelOnIncorrect && LevelController is not null) Schedule(failStep, LevelFailed);
        else if (ResetLevelOnIncorrect) Schedule(resetStep, ResetLevel);
    }

    public virtual void LevelFailed() => LevelController?.LevelFailed();

    /// <summary>One short vibration, when the player has not switched vibration off.</summary>
    public static void VibrateOnce(Component by)
    {
        if (Prefs.Store.GetInt(Prefs.VibrationEnabled, 1) == 1) by.Loop.Device.Vibrate();
    }

    private void Schedule(string step, Action action)
    {
        if (IncorrectLevelActionTimeout > 0) Invoke(step, IncorrectLevelActionTimeout, action);
        else action();
    }
}
