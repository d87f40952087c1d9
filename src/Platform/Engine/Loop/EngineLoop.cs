using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// One running game: the scene, time, routines, main-thread context, device model, event system and draw list,
/// stepped one frame at a time by a host (the desktop window or the headless test host). The thread that creates
/// it is the main thread: its synchronization context is installed there and pumped once per frame.
/// </summary>
/// <remarks>
/// A frame runs: clock; input (touches, keys, pause edges); pending Starts; pointer events; Update; routines,
/// delayed calls and the main-thread queue; tweens; animators; LateUpdate; layout, the before-render notification
/// and drawing; end-of-frame routines; the destroy pass (and a finished scene switch).
/// </remarks>
public sealed class EngineLoop : IDisposable
{
    private static volatile EngineLoop? current;

    private readonly Dictionary<FramePhase, List<Action>> phaseHandlers = new();
    private readonly List<GraphicCollector.Entry> drawEntries = new(1024);
    private readonly SynchronizationContext? previousContext;
    private readonly long startTimestamp;
    private Vector2 screenSize;
    private bool disposed;
    internal int sceneVersion = 1;

    /// <summary>Moves on whenever an object is added to, moved in or removed from the hierarchy.</summary>
    internal int hierarchyVersion = 1;

    /// <summary>The point-query index, made when the first collider appears.</summary>
    internal ColliderIndex? colliders;

    internal ColliderIndex Colliders => colliders ??= new ColliderIndex(this);

    public EngineLoop(EngineLoopOptions? options = null)
    {
        options ??= new EngineLoopOptions();
        if (current is not null) throw new InvalidOperationException("An engine loop is already running in this process");
        Options = options;
        screenSize = options.ScreenSize;
        TimeProvider = options.TimeProvider;
        startTimestamp = TimeProvider.GetTimestamp();
        Timing = new FrameClock(options.FixedStep);
        Random = new RandomSource(options.RandomSeed);
        Settings = options.Settings;
        Device = new DeviceState();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Events = new EventSystem(this) { DragThreshold = options.DragThreshold };
        Graphics = new GraphicCollector(this);
        DrawList = new DrawList();

        if (options.DataFolder is not null)
        {
            Directory.CreateDirectory(options.DataFolder);
            Preferences = new PreferenceStore(options.DataFolder, TimeProvider);
        }

        // Installed last, so a failure above leaves no half-made loop behind as the process's current one.
        MainThreadContext = new MainThreadContext(Thread.CurrentThread);
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThreadContext);
        MainThread.Install(MainThreadContext);
        Application.ResetRunState();
        current = this;
    }

    /// <summary>The loop of this process, if one runs.</summary>
    public static EngineLoop? Current => current;

    public static EngineLoop Require() => current ?? throw new InvalidOperationException("No engine loop is running");

    public EngineLoopOptions Options { get; }
    public FrameClock Timing { get; }
    public TimeProvider TimeProvider { get; }
    public RandomSource Random { get; }
    public Settings Settings { get; }
    public DeviceState Device { get; }
    public SceneManager Scenes { get; }
    public EventSystem Events { get; }
    public DrawList DrawList { get; }
    public MainThreadContext MainThreadContext { get; }
    public PreferenceStore? Preferences { get; }

    /// <summary>Plugged in by the host: input devices and drawing.</summary>
    public IFrameDriver? Driver { get; set; }

    /// <summary>Whether the draw list is rebuilt every frame even without a driver (benchmarks, draw tests).</summary>
    public bool AlwaysBuildDrawList { get; set; }

    /// <summary>The logical screen in whole px; a change shows from the next layout.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set
        {
            var v = new Vector2(MathF.Round(value.X), MathF.Round(value.Y));
            if (v.X < 1 || v.Y < 1) throw new ArgumentOutOfRangeException(nameof(value));
            if (v == screenSize) return;
            screenSize = v;
            sceneVersion++;
        }
    }

    /// <summary>Raised once per frame before drawing with the unscaled frame time.</summary>
    public event Action<float>? BeforeRender;

    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }
    internal GraphicCollector Graphics { get; }

    public bool IsDisposed => disposed;

    /// <summary>Adds work to a phase of every frame (tweens, animators, layout); returns a handle that removes it.</summary>
    public IDisposable AddPhaseHandler(FramePhase phase, Action handler)
    {
        if (!phaseHandlers.TryGetValue(phase, out var list)) phaseHandlers[phase] = list = new List<Action>();
        list.Add(handler);
        return new Removal(() => list.Remove(handler));
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Timing.Advance(TimeProvider.GetElapsedTime(startTimestamp).TotalSeconds);
        RunHandlers(FramePhase.Clock);

        Driver?.PollInput(this);
        var pause = Device.BeginFrame();
        if (pause is { } p && p != Application.IsPaused) DeliverPause(p);
        RunHandlers(FramePhase.Input);

        Lifecycle.RunPendingStarts();
        RunHandlers(FramePhase.Start);

        Events.Process();
        RunHandlers(FramePhase.Events);

        Lifecycle.RunUpdate(late: false);
        RunHandlers(FramePhase.Update);

        Routines.RunFrame();
        MainThreadContext.Pump();
        RunHandlers(FramePhase.Routines);

        RunHandlers(FramePhase.Tweens);
        RunHandlers(FramePhase.Animators);

        Lifecycle.RunUpdate(late: true);
        RunHandlers(FramePhase.LateUpdate);

        RunHandlers(FramePhase.Layout);
        BeforeRender?.Invoke(Timing.UnscaledDeltaTime);
        if (Driver is not null || AlwaysBuildDrawList) BuildDrawList();
        Driver?.Render(this, DrawList);
        RunHandlers(FramePhase.Render);

        Routines.RunEndOfFrame();
        RunHandlers(FramePhase.EndOfFrame);

        Lifecycle.RunDestroyPass();
        Scenes.FinishPendingLoad(Lifecycle.RunDestroyPass);
        RunHandlers(FramePhase.Destroy);
    }

    /// <summary>Fills the draw list from the scene in draw order.</summary>
    public DrawList BuildDrawList()
    {
        DrawList.Clear();
        drawEntries.Clear();
        Graphics.Collect(drawEntries, raycastOnly: false);
        foreach (var e in drawEntries)
        {
            DrawList.GroupAlpha = e.Alpha;
            DrawList.Clip = e.Clip;
            DrawList.View = e.View;
            try { e.Graphic.Populate(DrawList); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        DrawList.GroupAlpha = 1f;
        DrawList.Clip = null;
        DrawList.View = null;
        return DrawList;
    }

    /// <summary>Pause or resume edge: components hear of it and preferences are saved on pause.</summary>
    private void DeliverPause(bool paused)
    {
        Application.RaisePauseChanged(paused);
        Lifecycle.BroadcastPause(paused);
        if (paused) Preferences?.Save();
    }

    private void RunHandlers(FramePhase phase)
    {
        if (!phaseHandlers.TryGetValue(phase, out var list) || list.Count == 0) return;
        foreach (var h in list.ToArray())
        {
            try { h(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    /// <summary>
    /// Ends the game: OnApplicationQuit, the quitting notification, preferences saved, the main-thread queue
    /// abandoned (blocked workers released), every object destroyed.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Lifecycle.BroadcastQuit();
            Application.RaiseQuitting();
            Preferences?.Save();
        }
        finally
        {
            MainThreadContext.Shutdown();
            Lifecycle.DestroyAllNow();
            MainThread.Install(null);
            if (SynchronizationContext.Current == MainThreadContext) SynchronizationContext.SetSynchronizationContext(previousContext);
            current = null;
        }
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? action = remove;

        public void Dispose()
        {
            action?.Invoke();
            action = null;
        }
    }
}
