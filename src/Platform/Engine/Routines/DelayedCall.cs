namespace Tamsel.Engine;

/// <summary>A named call due after some scaled time, owned by a component.</summary>
internal sealed class DelayedCall(Component owner, string name, double seconds, Action action, int frame)
{
    public Component Owner { get; } = owner;
    public string Name { get; } = name;
    public Action Action { get; } = action;
    public double Remaining = seconds;
    public int RegisteredFrame { get; } = frame;
    public bool Cancelled;
}
