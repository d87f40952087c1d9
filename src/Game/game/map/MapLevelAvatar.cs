using Tamsel.Engine;

namespace Tamsel;

/// <summary>Marks the avatar that stands on the current level's chip of the level map; the map moves it.</summary>
public class MapLevelAvatar : Behaviour
{
}
