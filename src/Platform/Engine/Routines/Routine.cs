using System.Collections;

namespace Tamsel.Engine;

/// <summary>A running routine, owned by the component that started it. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? wait;
    internal double remaining;
    internal int resumeFrame;
    internal int lastStepFrame;

    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }

    /// <summary>False once it ran to its end, failed or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops at once; no further code of the routine runs.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        wait = null;
        Owner.routines?.Remove(this);
    }
}
