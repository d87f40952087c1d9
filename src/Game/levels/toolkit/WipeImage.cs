using Tamsel.Engine;

namespace Tamsel;

/// <summary>Marks a scratch-off canvas (a raw image with a collider): a stroke over it erases its texture.</summary>
public sealed class WipeImage : Behaviour { }
