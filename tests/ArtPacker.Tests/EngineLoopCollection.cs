namespace ArtPacker.Tests;

/// <summary>
/// The test classes that start an engine loop to read what was packed. A process holds one loop at a time, so
/// they never run side by side; the other classes still run in parallel with them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class EngineLoopCollection
{
    public const string Name = "EngineLoop";
}
