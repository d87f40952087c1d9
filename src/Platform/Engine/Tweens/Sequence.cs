namespace Tamsel.Engine;

/// <summary>
/// Tweens on one timeline: <see cref="Append"/> after everything so far, <see cref="Insert"/> at a time,
/// <see cref="Join"/> with the last one added, <see cref="AppendInterval"/> for a pause. Inner tweens run under the
/// sequence (their own delays and eases hold, the sequence's time drives them) and each gets its own OnUpdate and
/// OnComplete as the timeline passes it. Destroying the owner of the sequence or of any inner tween kills it all.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> items = new();
    private float lastStart;

    internal Sequence(Component owner) : base(owner, 0)
    {
        Target = owner;
        SetEase(Ease.Linear);
    }

    public Sequence Append(Tween tween) => Insert(Duration, tween);

    public Sequence Join(Tween tween) => Insert(lastStart, tween);

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence Insert(float time, Tween tween)
    {
        if (tween.parent is not null || tween == this) throw new InvalidOperationException("a tween can be in one sequence only");
        TweenRunner.Detach(tween);
        tween.parent = this;
        time = Math.Max(0, time);
        items.Add((time, tween));
        items.Sort((a, b) => a.Start.CompareTo(b.Start));
        lastStart = time;
        Duration = Math.Max(Duration, time + tween.TotalDuration);
        return this;
    }

    protected override void Begin() { }

    protected override void Killed()
    {
        foreach (var (_, tween) in items) tween.Kill();
    }

    protected override void Apply(float progress) => RunTo(progress * Duration);

    protected override void Finish() => RunTo(Duration);

    private void RunTo(float time)
    {
        foreach (var (start, tween) in items)
        {
            if (!tween.IsActive) continue;
            if (tween.Owner.IsDestroyed) { Kill(); return; }
            var local = time - start - tween.Delay;
            if (local < 0) continue;
            tween.Run(local);
            if (!IsActive) return;
        }
    }
}
