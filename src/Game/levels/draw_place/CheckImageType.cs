namespace Tamsel;

/// <summary>What a lottery foil hides: a winning symbol or a losing one.</summary>
public enum CheckImageType
{
    Right = 0,
    Wrong = 1,
}
