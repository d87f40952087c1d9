using System.Diagnostics;

namespace Tamsel.Engine;

/// <summary>Kinds of console lines, as log listeners see them.</summary>
public enum LogKind { Error, Assert, Warning, Log, Exception }

/// <summary>
/// The engine console. Callable from any thread. Listeners get (text, stack trace, kind):
/// <see cref="LogMessageReceived"/> on the main thread, <see cref="LogMessageReceivedThreaded"/> on the
/// thread that wrote the line.
/// </summary>
/// <remarks>
/// A listener that logs (or throws) while handling a line must not come back into itself: the nested line is still
/// written out, but not handed to the listeners of the same kind of notification again. A listener that throws is
/// reported on standard error and the other listeners still get the line.
/// </remarks>
public static class Debug
{
    [ThreadStatic] private static bool inThreaded;
    [ThreadStatic] private static bool inMain;
    private static readonly object writeGate = new();

    public static event Action<string, string, LogKind>? LogMessageReceived;
    public static event Action<string, string, LogKind>? LogMessageReceivedThreaded;

    /// <summary>Whether lines are echoed to standard error (the headless host of a test may turn it off).</summary>
    public static bool Echo { get; set; } = true;

    public static void Log(object? message) => Write(message?.ToString() ?? "Null", LogKind.Log, null);
    public static void LogWarning(object? message) => Write(message?.ToString() ?? "Null", LogKind.Warning, null);
    public static void LogError(object? message) => Write(message?.ToString() ?? "Null", LogKind.Error, null);
    public static void LogAssertion(object? message) => Write(message?.ToString() ?? "Null", LogKind.Assert, null);
    public static void LogException(Exception exception) => Write($"{exception.GetType().FullName}: {exception.Message}", LogKind.Exception, exception);

    private static void Write(string text, LogKind kind, Exception? exception)
    {
        var stack = exception?.StackTrace ?? (kind == LogKind.Log ? "" : new StackTrace(2, false).ToString());
        if (Echo)
            lock (writeGate) Console.Error.WriteLine(exception is not null ? $"{kind}: {exception}" : kind == LogKind.Log ? text : $"{kind}: {text}");

        if (!inThreaded)
        {
            inThreaded = true;
            try { Notify(LogMessageReceivedThreaded, text, stack, kind); }
            finally { inThreaded = false; }
        }

        var main = MainThread.Context;
        if (main is null || main.IsMainThread) NotifyMain(text, stack, kind);
        else main.Post(_ => NotifyMain(text, stack, kind), null);
    }

    private static void NotifyMain(string text, string stack, LogKind kind)
    {
        if (inMain) return;
        inMain = true;
        try { Notify(LogMessageReceived, text, stack, kind); }
        finally { inMain = false; }
    }

    private static void Notify(Action<string, string, LogKind>? handlers, string text, string stack, LogKind kind)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<string, string, LogKind>)h)(text, stack, kind); }
            catch (Exception ex)
            {
                lock (writeGate) Console.Error.WriteLine($"Log listener failed: {ex}");
            }
        }
    }
}
