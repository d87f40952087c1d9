namespace Tamsel;

/// <summary>The four symbols of the door-symbols level.</summary>
public enum SymbolType
{
    Circle,
    Triangle,
    Star,
    Hexagon,
}
