namespace Tamsel.Engine;

/// <summary>
/// The loop's time values. Every frame is one fixed step (1/60 s by default) of unscaled time; the scaled step is
/// that times <see cref="TimeScale"/>.
/// </summary>
public sealed class FrameClock
{
    internal FrameClock(double step)
    {
        FixedStep = step;
        TimeScaleValue.Changed += (old, now) => TimeScaleChanged?.Invoke(old, now);
    }

    /// <summary>The global time scale as a watchable value (pause and advert controllers bind to it).</summary>
    public ObservableValue<float> TimeScaleValue { get; } = new(1f);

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
        get => TimeScaleValue.Value;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            TimeScaleValue.Value = value;
        }
    }

    /// <summary>Raised with (old, new) on a real change of the time scale.</summary>
    public event Action<float, float>? TimeScaleChanged;

    internal void Advance(double realElapsed)
    {
        FrameCount++;
        UnscaledDeltaTime = (float)FixedStep;
        var scale = TimeScaleValue.Value;
        DeltaTime = (float)(FixedStep * scale);
        UnscaledTime += FixedStep;
        Time += FixedStep * scale;
        RealtimeSinceStartup = realElapsed;
    }
}
