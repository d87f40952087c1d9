namespace Tamsel;

/// <summary>
/// The clock of motion that must come out the same at any frame rate (a thrown ball, a jumping character): the
/// scaled frame time is cut into whole steps of 1/60 s, and what is left over waits for the next frame. A 30 Hz
/// frame runs two steps, a 144 Hz frame most often none, so a flight passes through the same positions and lands
/// after the same number of steps whatever the rate.
/// </summary>
public struct MotionSteps
{
    /// <summary>The length of one step, in seconds.</summary>
    public const float Step = 1f / 60f;

    private const double step = 1.0 / 60.0;

    // Frame times are floats: a 60 Hz frame is a hair longer than a step, three 144 Hz frames a hair off 2.5 steps.
    private const double slack = 1e-4;

    private double carried;

    /// <summary>How many whole steps this frame's time completes.</summary>
    public int Take(float deltaTime)
    {
        if (deltaTime <= 0) return 0;
        carried += deltaTime;
        var steps = (int)Math.Floor(carried / step + slack);
        carried = Math.Max(0, carried - steps * step);
        return steps;
    }

    /// <summary>Drops the part-step carried over, so the next step is a full step from now (motion starting from rest).</summary>
    public void Restart() => carried = 0;
}
