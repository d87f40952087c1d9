namespace Tamsel.Engine;

/// <summary>The state an animator is in: its name hash, its normalized time (1 = one clip length; above 1 while a looping clip repeats) and length.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float NormalizedTime, float Length)
{
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash;
}
