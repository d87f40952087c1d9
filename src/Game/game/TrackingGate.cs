using Tamsel.Engine;

/// <summary>
/// The tracking-permission gate of the first scene. The desktop has no permission step, so the gate opens as soon
/// as its object wakes; services that may track wait for <see cref="Ready"/>.
/// </summary>
public sealed class TrackingGate : Behaviour
{
    public static bool Ready { get; private set; }

    protected override void Awake()
    {
        Debug.Log("[ATTInit] SetReady");
        Ready = true;
    }

    internal static void Reset() => Ready = false;
}
