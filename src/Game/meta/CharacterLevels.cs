using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The character's progression rules. This first form only reports the progress it is given; the thresholds and
/// the stored progress come with the player-data work.
/// </summary>
public static class CharacterLevels
{
    public static void IncreaseCharacterProgress(int value) => Debug.Log($"[CharacterLevels] IncreaseCharacterProgress {value}");
}
