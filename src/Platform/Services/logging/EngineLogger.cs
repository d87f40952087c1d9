using System.Globalization;
using Tamsel.Engine;

namespace Corvane.Logging.Engine;

/// <summary>
/// Writes log entries of one category to the engine console with a UTC time stamp, so backend lines stand
/// next to the game's own and the log reporter captures them from the same place. Stateless apart from the
/// category: safe to call from any thread.
/// </summary>
public sealed class EngineLogger : ILogger
{
    private readonly string _categoryName;
    private readonly TimeProvider _time;

    public EngineLogger(string categoryName) : this(categoryName, TimeProvider.System)
    {
    }

    public EngineLogger(string categoryName, TimeProvider time)
    {
        _categoryName = categoryName ?? "";
        _time = time ?? throw new ArgumentNullException(nameof(time));
    }

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        switch (logLevel)
        {
            case LogLevel.Trace or LogLevel.Debug or LogLevel.Information:
                Debug.Log(Format(state, exception, formatter));
                break;
            case LogLevel.Warning or LogLevel.Critical:
                Debug.LogWarning(Format(state, exception, formatter));
                break;
            case LogLevel.Error when exception != null:
                Debug.LogException(exception);
                break;
            case LogLevel.Error:
                Debug.LogError(Format(state, exception, formatter));
                break;
        }
    }

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    private string Format<TState>(TState state, Exception? exception, Func<TState, Exception?, string>? formatter)
    {
        var time = _time.GetUtcNow().ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture);
        var text = formatter != null ? formatter(state, exception) : state?.ToString() ?? "";
        return _categoryName.Length == 0
            ? $"<i>{time} UTC</i> {text}"
            : $"<i>{time} UTC</i> [{_categoryName}] {text}";
    }
}
