/*
 * Contract for obtaining loggers by category, implemented by EngineLoggerFactory.
 */
namespace Corvane.Logging;

public interface ILoggerFactory : IDisposable
{
    ILogger CreateLogger(string categoryName);
}
