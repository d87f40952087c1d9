/*
 * Listens to the console's log event from construction to Dispose and keeps each line with its
 * kind and time. Lines may arrive on any thread, so one lock guards the list, and the filters work
 * on copies taken through Entries.
 */
using Tamsel.Engine;

namespace Framework.Tests.Support;

/// <summary>Collects the engine console's lines, with the virtual time at which each was written.</summary>
public sealed class LogCapture : IDisposable
{
    public sealed record Entry(string Text, LogKind Kind, long AtMs);

    private readonly object _gate = new();
    private readonly List<Entry> _entries = new();
    private readonly Func<long> _now;

    public LogCapture(Func<long> now)
    {
        _now = now;
        // Debug's event is static: without Dispose it would keep this object alive and go on
        // feeding it lines from later tests.
        Debug.LogMessageReceivedThreaded += OnLine;
    }

    public IReadOnlyList<Entry> Entries
    {
        get
        {
            // Returns a copy, so a caller can go through it while other threads still log.
            lock (_gate)
                return _entries.ToList();
        }
    }

    public IReadOnlyList<Entry> Containing(string fragment) => Entries.Where(e => e.Text.Contains(fragment, StringComparison.Ordinal)).ToList();

    public IReadOnlyList<Entry> OfKind(LogKind kind) => Entries.Where(e => e.Kind == kind).ToList();

    public void Dispose() => Debug.LogMessageReceivedThreaded -= OnLine;

    private void OnLine(string text, string stack, LogKind kind)
    {
        // The time is read inside the lock, so entries stand in the order in which their times
        // were taken.
        lock (_gate)
            _entries.Add(new Entry(text, kind, _now()));
    }
}
