/*
 * Builds a new EngineLogger for every request, handing each the same clock.
 */
namespace Corvane.Logging.Engine;

public sealed class EngineLoggerProvider : ILoggerProvider
{
    private readonly TimeProvider _time;

    public EngineLoggerProvider() : this(TimeProvider.System)
    {
    }

    public EngineLoggerProvider(TimeProvider time) => _time = time ?? throw new ArgumentNullException(nameof(time));

    public ILogger CreateLogger(string categoryName) => new EngineLogger(categoryName, _time);

    /// <summary>
    /// Created loggers are not tracked, so they keep working after this call.
    /// </summary>
    public void Dispose()
    {
    }
}
