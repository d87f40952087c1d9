using Tamsel.Engine;

namespace Tamsel.Platform;

/// <summary>
/// Timed callbacks of a stand-in SDK: each runs on the main thread in the Update phase of the first frame at which
/// its time on the loop's clock has come (virtual time under the headless host, so tests decide when), in the
/// order they fell due. Game time does not matter: an advert's countdown runs while the game is frozen.
/// </summary>
public sealed class SdkTimers
{
    private readonly EngineLoop _loop;
    private readonly List<Timer> _timers = new();
    private long _sequence;

    public SdkTimers(EngineLoop loop)
    {
        _loop = loop;
        loop.AddPhaseHandler(FramePhase.Update, RunDue);
    }

    public DateTimeOffset Now => _loop.TimeProvider.GetUtcNow();

    /// <summary>Runs <paramref name="action"/> once <paramref name="delay"/> has passed (zero or less: next frame).</summary>
    public Timer After(TimeSpan delay, Action action)
    {
        var timer = new Timer(Now + (delay < TimeSpan.Zero ? TimeSpan.Zero : delay), _sequence++, action);
        _timers.Add(timer);
        return timer;
    }

    private void RunDue()
    {
        var now = Now;
        var due = _timers.Where(t => t.Due <= now).OrderBy(t => t.Due).ThenBy(t => t.Sequence).ToList();
        foreach (var timer in due)
        {
            _timers.Remove(timer);
            if (timer.Cancelled)
                continue;
            try
            {
                timer.Action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public sealed class Timer(DateTimeOffset due, long sequence, Action action)
    {
        internal DateTimeOffset Due { get; } = due;
        internal long Sequence { get; } = sequence;
        internal Action Action { get; } = action;
        public bool Cancelled { get; private set; }

        public void Cancel() => Cancelled = true;
    }
}
