/*
 * Takes the place of a network transport under the client and does no I/O. Connect only marks it
 * started and counts the call; the test then moves it on with Open, Close or Deliver, which invoke
 * the handlers held by the base class on the calling thread, so those handlers have run when the
 * call returns. Outgoing messages are kept in Sent and Batches for inspection.
 */
using Corvane.Varno;

namespace Varno.Tests.Client;

/// <summary>A transport the test drives: it opens, fails, drops and delivers when told, and records what it was given.</summary>
internal sealed class ScriptedTransport(VarnoConfig configuration, string kind)
    : Transport(configuration, VarnoServices.Analytics.GetTracker(configuration.ContextId))
{
    private bool started, connected, established;

    public string Kind { get; } = kind;
    public int ConnectCalls { get; private set; }
    public bool Disposed { get; private set; }
    public List<VarnoObject> Sent { get; } = new();
    public List<List<VarnoObject>> Batches { get; } = new();

    public override bool Started => started;
    public override bool Connected => connected;
    public override bool ConnectionEstablished => established;

    public override void Connect()
    {
        ConnectCalls++;
        started = true;
    }

    public override void Disconnect() => started = connected = false;

    public override void Dispose()
    {
        Disposed = true;
        base.Dispose();
    }

    public override void SendMessage(VarnoObject message) => Sent.Add(message);

    public override void SendBatch(List<VarnoObject> messages) => Batches.Add(messages);

    public void Open()
    {
        connected = established = true;
        ConnectionOpenedHandler?.Invoke(this);
    }

    /// <summary>Closes: before opening that is a failed connect, after it a drop.</summary>
    public void Close()
    {
        // The flags fall before the handler runs, so it sees a stopped transport. The established
        // flag stays as it was: true marks a drop, false a connect that never opened.
        started = connected = false;
        ConnectionClosedHandler?.Invoke(this);
    }

    public void Deliver(string type, string errorCode, int id, VarnoObject? data = null)
    {
        var envelope = new VarnoObject { ["t"] = type, ["errorCode"] = errorCode, ["id"] = id };
        if (data is not null) envelope["data"] = data;
        MessageReceivedHandler?.Invoke(envelope);
    }
}
