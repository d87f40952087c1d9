using Tamsel.Engine;

namespace Tamsel;

/// <summary>The character portraits, looked up by object name by the character windows.</summary>
public sealed class CharactersDatabase
{
    public SceneObject[]? Characters;

    public SceneObject? FindByName(string name)
    {
        if (Characters is null) return null;
        foreach (var c in Characters)
            if (c is not null && string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }
}
