namespace Tamsel.Platform.AppMetrica;

/// <summary>The details of a reported error: its kind, text and stack trace.</summary>
public sealed record AppMetricaErrorDetails(string ClassName, string? Message, string? StackTrace);
