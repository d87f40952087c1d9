namespace Tamsel.Platform.Adjust;

/// <summary>How much the SDK writes to its log.</summary>
public enum AdjustLogLevel { Verbose, Debug, Info, Warn, Error, Suppress }
