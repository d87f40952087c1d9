using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// The real loop without a window, on virtual time: each frame moves a <see cref="VirtualTimeProvider"/> by one
/// fixed step, then runs the frame, as fast as the machine goes. Pointers, keys and device state are scripted
/// between frames. Uses a fresh temporary data folder, deleted on dispose, and captures console lines.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? ownFolder;
    private readonly string previousDataPath;
    private readonly bool previousEcho;
    private readonly List<LogLine> log = new();
    private readonly object logGate = new();

    /// <param name="frameStep">The length of a frame in seconds (a device's frame rate); 1/60 s when none.</param>
    public HeadlessHost(Vector2? screenSize = null, int seed = 1234, string? dataFolder = null, DateTimeOffset? start = null, bool echo = false,
        double? frameStep = null)
    {
        if (dataFolder is null)
        {
            ownFolder = Path.Combine(Path.GetTempPath(), "tamsel-test-" + Guid.NewGuid().ToString("N"));
            dataFolder = ownFolder;
        }
        Directory.CreateDirectory(dataFolder);
        previousDataPath = Application.PersistentDataPath;
        Application.PersistentDataPath = dataFolder;
        previousEcho = Debug.Echo;
        Debug.Echo = echo;
        Debug.LogMessageReceivedThreaded += Capture;

        Clock = new VirtualTimeProvider(start);
        Loop = new EngineLoop(new EngineLoopOptions
        {
            ScreenSize = screenSize ?? new Vector2(1080, 1920),
            TimeProvider = Clock,
            RandomSeed = seed,
            DataFolder = dataFolder,
            FixedStep = frameStep ?? new EngineLoopOptions().FixedStep,
        });
        DataFolder = dataFolder;
    }

    public readonly record struct LogLine(string Text, string StackTrace, LogKind Kind);

    public EngineLoop Loop { get; }
    public VirtualTimeProvider Clock { get; }
    public DeviceState Device => Loop.Device;
    public string DataFolder { get; }

    /// <summary>Whether frames build the draw list (off by default: only drawing tests need it).</summary>
    public bool BuildDrawList
    {
        get => Loop.AlwaysBuildDrawList;
        set => Loop.AlwaysBuildDrawList = value;
    }

    /// <summary>Console lines written since the host started.</summary>
    public IReadOnlyList<LogLine> Log
    {
        get { lock (logGate) return log.ToArray(); }
    }

    public IEnumerable<string> Errors => Log.Where(l => l.Kind is LogKind.Error or LogKind.Exception or LogKind.Assert).Select(l => l.Text);

    /// <summary>Runs frames, each one fixed step of virtual time.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(Loop.Timing.FixedStep));
            Loop.Step();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when the budget ran out first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs as many frames as <paramref name="seconds"/> of unscaled time take.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Loop.Timing.FixedStep - 1e-9));

    public void PointerDown(int id, Vector2 position) => Device.PointerDown(id, position);
    public void PointerMove(int id, Vector2 position) => Device.PointerMove(id, position);
    public void PointerUp(int id) => Device.PointerUp(id);

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Tap(Vector2 position, int id = 0)
    {
        PointerDown(id, position);
        Step();
        PointerUp(id);
        Step();
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over some frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, int id = 0)
    {
        PointerDown(id, from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            PointerMove(id, Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        PointerUp(id);
        Step();
    }

    public void KeyDown(Key key) => Device.SetKey(key, true);
    public void KeyUp(Key key) => Device.SetKey(key, false);

    /// <summary>Key down for one frame, then up.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    /// <summary>A pause or resume edge, delivered in the next frame's input phase.</summary>
    public void SetPaused(bool paused) => Device.RequestPause(paused);

    private void Capture(string text, string stack, LogKind kind)
    {
        lock (logGate) log.Add(new LogLine(text, stack, kind));
    }

    public void Dispose()
    {
        try { Loop.Dispose(); }
        finally
        {
            Debug.LogMessageReceivedThreaded -= Capture;
            Debug.Echo = previousEcho;
            Application.PersistentDataPath = previousDataPath;
            if (ownFolder is not null)
            {
                try { Directory.Delete(ownFolder, recursive: true); }
                catch (IOException) { }
            }
        }
    }
}
