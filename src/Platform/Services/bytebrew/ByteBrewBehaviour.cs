using Tamsel.Engine;

namespace Tamsel.Platform.ByteBrew;

/// <summary>The SDK's component, which it expects on a scene object that survives scene changes.</summary>
public sealed class ByteBrewBehaviour : Behaviour
{
}
