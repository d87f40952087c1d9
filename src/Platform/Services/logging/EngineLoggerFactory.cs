using Tamsel.Engine;

namespace Corvane.Logging.Engine;

/// <summary>
/// Hands out engine-console loggers. It disposes itself when the application quits; loggers it gave out keep
/// working after that, as they hold only their category.
/// </summary>
public sealed class EngineLoggerFactory : ILoggerFactory
{
    private readonly TimeProvider _time;
    private EngineLoggerProvider? _provider;

    public EngineLoggerFactory() : this(TimeProvider.System)
    {
    }

    public EngineLoggerFactory(TimeProvider time)
    {
        _time = time ?? throw new ArgumentNullException(nameof(time));
        Application.Quitting += Dispose;
    }

    /// <summary>A new logger for the category at every call.</summary>
    public ILogger CreateLogger(string categoryName)
    {
        _provider ??= new EngineLoggerProvider(_time);
        return _provider.CreateLogger(categoryName);
    }

    public void Dispose()
    {
        Application.Quitting -= Dispose;
        _provider?.Dispose();
    }
}
