using Tamsel.Engine;

namespace Tamsel;

/// <summary>Marks an object with a collider that a stroke must not touch: the finger over it fails the stroke.</summary>
public sealed class DrawObstacle : Behaviour { }
