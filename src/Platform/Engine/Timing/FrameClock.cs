namespace Tamsel.Engine;

/// <summary>
/// The loop's time values. Every frame is one fixed step (1/60 s by default) of unscaled time; the scaled step is
/// that times <see cref="TimeScale"/>.
/// </summary>
public sealed class FrameClock
{
    private float timeScale = 1f;

    internal FrameClock(double step) => FixedStep = step;

    /// <summary>The unscaled length of one frame, in seconds.</summary>
    public double FixedStep { get; }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since start.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Unscaled seconds since start of the loop (virtual under the headless host).</summary>
    public double RealtimeSinceStartup { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Global time scale; 0 freezes scaled time (routines' scaled waits, delayed calls, tweens, animators).</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            if (timeScale == value) return;
            var old = timeScale;
            timeScale = value;
            TimeScaleChanged?.Invoke(old, value);
        }
    }

    /// <summary>Raised with (old, new) on a real change of the time scale.</summary>
    public event Action<float, float>? TimeScaleChanged;

    internal void Advance(double realElapsed)
    {
        FrameCount++;
        UnscaledDeltaTime = (float)FixedStep;
        DeltaTime = (float)(FixedStep * timeScale);
        UnscaledTime += FixedStep;
        Time += FixedStep * timeScale;
        RealtimeSinceStartup = realElapsed;
    }
}
