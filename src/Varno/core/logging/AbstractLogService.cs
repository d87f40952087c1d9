using Corvane.Logging;

namespace Corvane.Varno;

/// <summary>
/// Loggers by category from a factory made on first use. Every logger handed out masks secrets before its line is
/// written, so no password, token or client key reaches the console, the screen or a log upload.
/// </summary>
public abstract class AbstractLogService : ILogService, IDisposable
{
    private ILoggerFactory? loggerFactory;

    public ILogger GetLogger(string categoryName)
    {
        loggerFactory ??= CreateLoggerFactory();
        return new RedactingLogger(loggerFactory.CreateLogger(categoryName));
    }

    protected abstract ILoggerFactory CreateLoggerFactory();

    public void Dispose() => loggerFactory?.Dispose();
}
