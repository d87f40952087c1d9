/*
 * Gives loggers one plain-string method for each of four levels, all going through a single
 * private method that checks the level first.
 */
using Corvane.Logging;

namespace Corvane.Varno;

/// <summary>Short forms of the logging abstraction's entry point, used across the backend client.</summary>
internal static class LoggerExtensions
{
    public static void Trace(this ILogger logger, string message) => Write(logger, LogLevel.Trace, message);
    public static void Info(this ILogger logger, string message) => Write(logger, LogLevel.Information, message);
    public static void Warning(this ILogger logger, string message) => Write(logger, LogLevel.Warning, message);
    public static void Error(this ILogger logger, string message) => Write(logger, LogLevel.Error, message);

    private static void Write(ILogger logger, LogLevel level, string message)
    {
        // The message itself is the state, so the static formatter returns it unchanged and
        // captures nothing.
        if (logger.IsEnabled(level)) logger.Log(level, default, message, null, static (s, _) => s);
    }
}
