using Tamsel.Engine;

namespace Tamsel;

/// <summary>Marks an object with a collider that a stroke must pass through.</summary>
public sealed class DrawCheckPoint : Behaviour { }
