namespace Tamsel.Platform.Adjust;

/// <summary>Which of the service's environments the app reports to.</summary>
public enum AdjustEnvironment { Sandbox, Production }
