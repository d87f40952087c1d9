namespace Tamsel.Engine;

/// <summary>Kinds of console lines, as log listeners see them.</summary>
public enum LogKind { Error, Assert, Warning, Log, Exception }

/// <summary>
/// The engine console. Callable from any thread. Listeners get (text, stack trace, kind):
/// <see cref="LogMessageReceived"/> on the main thread, <see cref="LogMessageReceivedThreaded"/> on the
/// thread that wrote the line.
/// </summary>
public static class Debug
{
    public static event Action<string, string, LogKind>? LogMessageReceived;
    public static event Action<string, string, LogKind>? LogMessageReceivedThreaded;

    public static void Log(object? message) => Write(message?.ToString() ?? "Null", LogKind.Log);
    public static void LogWarning(object? message) => Write(message?.ToString() ?? "Null", LogKind.Warning);
    public static void LogError(object? message) => Write(message?.ToString() ?? "Null", LogKind.Error);
    public static void LogException(Exception exception) => Write(exception.ToString(), LogKind.Exception);

    // Shell: the engine core replaces this with the real console (routing, re-entrance guard).
    private static void Write(string text, LogKind kind)
    {
        Console.Error.WriteLine(text);
        LogMessageReceivedThreaded?.Invoke(text, "", kind);
        LogMessageReceived?.Invoke(text, "", kind);
    }
}
