using Tamsel.Engine;

namespace Tamsel;

/// <summary>Marks a scratch-off canvas whose erased share is measured when the finger lifts.</summary>
public sealed class CheckWipeImage : Behaviour { }
