namespace Tamsel.Platform.Adjust;

/// <summary>One session's outcome as the SDK reports it to the app.</summary>
public sealed record AdjustSessionResult(string Message);
