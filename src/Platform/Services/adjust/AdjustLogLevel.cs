namespace Tamsel.Platform.Adjust;

public enum AdjustLogLevel { Verbose, Debug, Info, Warn, Error, Suppress }
