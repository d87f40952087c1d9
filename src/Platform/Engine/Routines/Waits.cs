namespace Tamsel.Engine;

// The yield instructions routines use. They carry only their parameters: the running routine keeps the countdown,
// so one instance may be yielded again and again (or by several routines).

/// <summary>Resumes in the first frame where the scaled time since the yield reaches the given seconds; never at time scale 0.</summary>
public sealed record WaitForSeconds(float Seconds);

/// <summary>Resumes after the given unscaled seconds.</summary>
public sealed record WaitForSecondsRealtime(float Seconds);

/// <summary>Resumes after the given number of frames (1 = next frame).</summary>
public sealed record WaitFrames(int Count);

/// <summary>Resumes in the first frame where the predicate holds (checked once per frame).</summary>
public sealed record WaitUntil(Func<bool> Predicate);

/// <summary>Resumes in the first frame where the predicate no longer holds.</summary>
public sealed record WaitWhile(Func<bool> Predicate);

/// <summary>Resumes after the frame is drawn, in the same frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
