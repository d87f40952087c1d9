using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The window shown after a won level. This first form holds only the note key that the play screen hands over
/// before the window opens.
/// </summary>
public class WinWindow : Behaviour
{
    /// <summary>Localization key of the finished level's win note; "" when it has none.</summary>
    public static string CurrentLevelWinNote = "";

    internal static void Reset() => CurrentLevelWinNote = "";
}
