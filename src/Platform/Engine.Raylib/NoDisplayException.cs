namespace Tamsel.Engine.Raylib;

/// <summary>No window can be opened: there is no display to open it on. The message says why, in one line.</summary>
public sealed class NoDisplayException(string message) : InvalidOperationException(message);
