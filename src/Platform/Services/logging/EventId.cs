namespace Corvane.Logging;

/// <summary>An optional identifier of a kind of log entry.</summary>
public readonly record struct EventId(int Id, string? Name = null);
