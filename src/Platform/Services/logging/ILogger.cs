namespace Corvane.Logging;

/// <summary>
/// A logger of one category. The backend client writes through this abstraction; it lives in the platform
/// layer so that the backend, which must not depend on the framework, and the framework can share it.
/// </summary>
public interface ILogger
{
    void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter);

    bool IsEnabled(LogLevel logLevel);
}
