/*
 * Collects log lines in memory for assertions. A logger handed out by Logger formats its text at
 * once and appends it to the queue of the log that made it, and Has searches that queue by exact
 * level and ordinal prefix.
 */
using System.Collections.Concurrent;
using Corvane.Logging;

namespace Varno.Tests.Client;

/// <summary>Loggers that keep every line with its level and category, so tests can look for the texts.</summary>
internal sealed class RecordingLog
{
    /// <summary>
    /// A concurrent queue lets background work write while a test is searching.
    /// </summary>
    public ConcurrentQueue<(LogLevel Level, string Category, string Text)> Lines { get; } = new();

    public ILogger Logger(string category) => new Recorder(this, category);

    public bool Has(LogLevel level, string textStart) =>
        Lines.Any(l => l.Level == level && l.Text.StartsWith(textStart, StringComparison.Ordinal));

    private sealed class Recorder(RecordingLog log, string category) : ILogger
    {
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log.Lines.Enqueue((logLevel, category, formatter(state, exception)));
    }
}
