/*
 * Keeps the loop's list of tweens and steps them from a handler registered for the tween phase.
 * Add stamps each tween with the current frame so that its first step comes in a later one. Ended
 * tweens stay listed until RunFrame sweeps them out, so Count and Kill check IsActive themselves.
 */
namespace Tamsel.Engine;

/// <summary>Advances the running loop's tweens once per frame, in the tween phase, in the order they were made.</summary>
internal sealed class TweenRunner
{
    private readonly EngineLoop loop;
    private readonly List<Tween> tweens = new();

    private TweenRunner(EngineLoop loop)
    {
        this.loop = loop;
        loop.AddPhaseHandler(FramePhase.Tweens, RunFrame);
    }

    public static TweenRunner For(EngineLoop loop) => LoopParts<TweenRunner>.Get(loop, l => new TweenRunner(l));

    public int Count => tweens.Count(t => t.IsActive);

    public T Add<T>(T tween) where T : Tween
    {
        tween.createdFrame = loop.Timing.FrameCount;
        tweens.Add(tween);
        return tween;
    }

    /// <summary>A tween moved into a sequence is driven by it from then on.</summary>
    public static void Detach(Tween tween)
    {
        if (EngineLoop.Current is { } loop) LoopParts<TweenRunner>.Peek(loop)?.tweens.Remove(tween);
    }

    public int Kill(object target, bool complete)
    {
        var killed = 0;
        // Walks a copy, because completing a tween runs callbacks that may add or detach others.
        foreach (var t in tweens.ToArray())
        {
            if (!t.IsActive || !Matches(t, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    private static bool Matches(Tween t, object target)
        => ReferenceEquals(t.Target, target) || ReferenceEquals(t.Owner, target)
           || (target is SceneObject obj && (ReferenceEquals(t.Owner.SceneObject, obj) || (t.Target is Component c && ReferenceEquals(c.SceneObject, obj))));

    private void RunFrame()
    {
        if (tweens.Count == 0) return;
        var frame = loop.Timing.FrameCount;
        var dt = loop.Timing.DeltaTime;
        var udt = loop.Timing.UnscaledDeltaTime;
        foreach (var t in tweens.ToArray())
        {
            // The parent check also covers a tween put into a sequence by a callback during this
            // pass, since it is still in the copied array.
            if (t.createdFrame >= frame || t.parent is not null) continue;
            try { t.Step(t.Unscaled ? udt : dt); }
            catch (Exception ex)
            {
                // Tween logs callback exceptions itself, so what arrives here comes from reading
                // or applying values; killing the tween stops it failing again every frame.
                Debug.LogException(ex);
                t.Kill();
            }
        }
        tweens.RemoveAll(t => !t.IsActive);
    }
}
