namespace Tamsel;

/// <summary>What the game state holds of the packaged art: the character portraits.</summary>
public sealed class AssetsDatabase
{
    public CharactersDatabase? Characters;
}
