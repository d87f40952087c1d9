namespace Tamsel;

/// <summary>The kinds of paint pot. An inverting pot paints the inverse of a picture's colour instead of a colour of its own.</summary>
public enum ColoringColor
{
    Red,
    Yellow,
    Green,
    Blue,
    Purple,
    White,
    Inverting,
}
