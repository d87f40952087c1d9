using System.Collections.Concurrent;
using System.Diagnostics;

namespace Varno.Tests.Loopback.Tables;

/// <summary>
/// The HTTP requests of this process that have been sent and not yet answered (their response headers not in),
/// by trace context: the client stack opens an activity for each and carries its id to the server in the
/// "traceparent" header, so a test server can tell which of them it holds back on purpose.
/// </summary>
internal static class HttpExchanges
{
    private static readonly ConcurrentDictionary<string, byte> open = new(StringComparer.Ordinal);

    private static ActivityListener? listener;

    /// <summary>The trace contexts of the requests in flight.</summary>
    public static IReadOnlyCollection<string> InFlight => open.Keys.ToArray();

    /// <summary>Starts the watch (once per process); requests sent before it are not seen.</summary>
    public static void Watch()
    {
        if (Volatile.Read(ref listener) is not null) return;
        var made = new ActivityListener
        {
            ShouldListenTo = source => source.Name == "System.Net.Http",
            Sample = (ref ActivityCreationOptions<ActivityContext> _) => ActivitySamplingResult.AllData,
            ActivityStarted = activity => open.TryAdd(activity.Id!, 0),
            ActivityStopped = activity => open.TryRemove(activity.Id!, out _),
        };
        if (Interlocked.CompareExchange(ref listener, made, null) is null) ActivitySource.AddActivityListener(made);
        else made.Dispose();
    }
}
