namespace Tamsel.Platform.Adjust;

/// <summary>One event's outcome as the SDK reports it to the app.</summary>
public sealed record AdjustEventResult(string Message, string EventToken);
