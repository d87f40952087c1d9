using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Restarts an idle animation at a random point of its cycle each time its object becomes active, so that equal
/// animations placed side by side run out of step.
/// </summary>
public class MicroAnimationRandomizer : Behaviour
{
    public Animator? mAnimator;

    protected override void OnEnable()
    {
        mAnimator ??= GetComponent<Animator>();
        if (mAnimator is null) return;
        var state = mAnimator.GetCurrentAnimatorStateInfo(0);
        mAnimator.Play(state.ShortNameHash, 0, Loop.Random.Value);
    }
}
