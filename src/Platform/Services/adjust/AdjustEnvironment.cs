namespace Tamsel.Platform.Adjust;

public enum AdjustEnvironment { Sandbox, Production }
