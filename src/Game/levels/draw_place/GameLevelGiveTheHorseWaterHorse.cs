using Tamsel.Engine;

namespace Tamsel;

/// <summary>A horse waiting at an end pipe; it drinks when the pipe fills.</summary>
public sealed class GameLevelGiveTheHorseWaterHorse : Behaviour
{
    public Animator? _animator;

    public readonly int Drink = Animator.StringToHash("Drink");

    public void PlayAnimation() => _animator?.SetTrigger(Drink);

    /// <summary>Clears the trigger and puts the animator back in its default state.</summary>
    public void ResetAnimation()
    {
        if (_animator is null) return;
        _animator.ResetTrigger(Drink);
        _animator.Rebind();
    }
}
