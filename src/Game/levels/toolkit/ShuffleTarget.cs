using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Sits on a cup of the shell-game series. An event shortly before the end of the cup's close clip calls
/// <see cref="SetShuffleTarget"/>, which hands the round's answer to the animator as the int "Target", so the
/// close clip goes on to the shuffle that ends with the ball where the level expects it.
/// </summary>
public class ShuffleTarget : Behaviour
{
    public const string TargetParameter = "Target";

    public GameLevelThimblesSerie? LevelController;
    public Animator? mAnimator;

    public void SetShuffleTarget()
    {
        if (LevelController is null || mAnimator is null) return;
        mAnimator.SetInteger(TargetParameter, LevelController.CorrectIndex);
    }

    protected override void Start()
    {
        mAnimator ??= GetComponent<Animator>();
        if (LevelController is null) Debug.LogError($"[ShuffleTarget] \"{Name}\" has no LevelController");
    }
}
