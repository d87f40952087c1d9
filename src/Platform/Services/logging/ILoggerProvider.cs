/*
 * Contract for the logger source that EngineLoggerFactory creates lazily and delegates to.
 */
namespace Corvane.Logging;

public interface ILoggerProvider : IDisposable
{
    ILogger CreateLogger(string categoryName);
}
