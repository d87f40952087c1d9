using Tamsel.Engine;

namespace Tamsel;

/// <summary>A symbol shown on the door or on a pillar. The rule compares the objects themselves, not their types.</summary>
public sealed class Symbol : Behaviour
{
    public SymbolType symbolType;

    public SymbolType SymbolType => symbolType;
}
