namespace Tamsel.Engine;

/// <summary>The running loop's time values, for code that has no loop at hand.</summary>
public static class Time
{
    private static FrameClock Clock => EngineLoop.Require().Timing;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float TimeSinceStart => (float)Clock.Time;
    public static float UnscaledTime => (float)Clock.UnscaledTime;
    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;
    public static int FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <summary>The injected clock (UTC and local now, timers, delays).</summary>
    public static TimeProvider Provider => EngineLoop.Require().TimeProvider;
}
