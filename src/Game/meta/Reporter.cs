using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The in-game log viewer of development builds. This first form holds only its opening gesture: the number of
/// circles the player must draw to open it.
/// </summary>
public class Reporter : Behaviour
{
    public int numOfCircleToShow = 15;
}
