/*
 * Checks how console lines reach their two kinds of listener. The host's Log receives a line on
 * the thread that wrote it, while LogMessageReceived is raised on the main thread, for a worker's
 * line only when the host steps. The class listens to that event for the length of each test and
 * records what arrives in main.
 */
using Tamsel.Engine;

namespace Engine.Tests.Core;

public sealed class ConsoleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<(string Text, LogKind Kind, bool OnMain)> main = new();

    /// <summary>
    /// The event is static, so Dispose must remove this handler, or later tests would go on writing
    /// into this instance.
    /// </summary>
    public ConsoleTests() => Debug.LogMessageReceived += OnMain;

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnMain;
        host.Dispose();
    }

    private void OnMain(string text, string stack, LogKind kind) => main.Add((text, kind, MainThread.IsCurrent));

    public static TheoryData<string, LogKind> Kinds => new()
    {
        { "log", LogKind.Log }, { "warning", LogKind.Warning }, { "error", LogKind.Error }, { "exception", LogKind.Exception },
    };

    private static void Write(string kind, string text)
    {
        switch (kind)
        {
            case "log": Debug.Log(text); break;
            case "warning": Debug.LogWarning(text); break;
            case "error": Debug.LogError(text); break;
            default: Debug.LogException(new InvalidOperationException(text)); break;
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public void TestAWorkerLineReachesThreadedListenersAtOnceAndMainListenersAtThePump(string kind, LogKind expected)
    {
        // Joining first makes sure the line is written before anything is checked, with no step in
        // between. As a background thread, a stuck worker cannot keep the process alive.
        var worker = new Thread(() => Write(kind, "from worker")) { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        var threaded = Assert.Single(host.Log, l => l.Text.Contains("from worker"));
        Assert.Equal(expected, threaded.Kind);
        // The line is waiting for the main thread; the step below delivers it.
        Assert.Empty(main);

        host.Step();
        var line = Assert.Single(main);
        Assert.Contains("from worker", line.Text);
        Assert.Equal(expected, line.Kind);
        Assert.True(line.OnMain);
    }

    [Fact]
    public void TestExceptionsCarryTheirStackTrace()
    {
        // An exception gets its stack trace only when thrown, so it is thrown and caught here
        // before being logged.
        try { throw new InvalidOperationException("with stack"); }
        catch (Exception ex) { Debug.LogException(ex); }
        var line = Assert.Single(host.Log);
        Assert.Contains(nameof(TestExceptionsCarryTheirStackTrace), line.StackTrace);
    }

    [Fact]
    public void TestAListenerThatLogsDoesNotComeBackIntoItself()
    {
        var calls = 0;
        void Loud(string text, string stack, LogKind kind)
        {
            calls++;
            Debug.LogError("listener complains about " + text);
            throw new InvalidOperationException("and fails");
        }
        Debug.LogMessageReceived += Loud;
        try
        {
            Debug.Log("first");
            Debug.Log("second");
        }
        finally { Debug.LogMessageReceived -= Loud; }
        // Two lines give two calls: the error logged inside the listener does not call it again,
        // and its exception neither reaches Debug.Log's caller nor removes it.
        Assert.Equal(2, calls);
        // The filter leaves open whether other main listeners see the complaints; the two real
        // lines must arrive once each and in order.
        Assert.Equal(["first", "second"], main.Select(m => m.Text).Where(t => !t.Contains("complains")));
        Assert.Contains(host.Log, l => l.Text == "listener complains about first"); // still written out
    }
}
