using Tamsel.Engine;

namespace Tamsel;

/// <summary>A prop of a level that a level reset puts back in its start state.</summary>
public class GameLevelItem : Behaviour
{
    /// <summary>Restores the prop's start state; called for every prop of the scene on each level reset.</summary>
    public virtual void ResetLevel() { }

    /// <summary>True for a prop another prop on its object resets itself, in its own order; the level base skips it.</summary>
    protected internal virtual bool ResetByOwner => false;
}
