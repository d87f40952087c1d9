using Corvane.Logging;

namespace Corvane.Varno;

/// <summary>
/// Formats a line, masks secrets in it, and hands the masked text on. An error entry with an exception is passed as
/// an exception whose message is masked too, since exception texts may quote a request.
/// </summary>
internal sealed class RedactingLogger(ILogger inner) : ILogger
{
    public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!inner.IsEnabled(logLevel)) return;
        var text = LogRedaction.Redact(formatter(state, exception));
        var masked = exception is null ? null : LogRedaction.Mask(exception);
        inner.Log(logLevel, eventId, text, masked, static (s, _) => s);
    }
}
