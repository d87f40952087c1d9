namespace Corvane.Varno;

/// <summary>
/// A transport kind that this build does not carry yet: connecting reports at once, on a worker thread, that no
/// connection could be made, so the client hands over to the next configured transport.
/// </summary>
public abstract class UnavailableTransport : Transport
{
    private volatile bool started;

    protected UnavailableTransport(VarnoConfig configuration, VarnoAnalyticsTracker analytics, TransportSettings? settings)
        : base(configuration, analytics, settings)
    {
    }

    public override bool Started => started;

    public override void Connect()
    {
        started = true;
        logger.Info(GetType().Name + " is not available; handing over");
        _ = Task.Run(() =>
        {
            started = false;
            ConnectionClosedHandler?.Invoke(this);
        });
    }

    public override void Disconnect() => started = false;

    public override void SendMessage(VarnoObject message) { }

    public override void SendBatch(List<VarnoObject> messages) { }
}
