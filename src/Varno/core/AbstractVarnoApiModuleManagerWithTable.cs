/*
 * Holds back server messages that need a data table until that table reports itself loaded. The
 * constructor subscribes to the communicator and, if the table is still loading, starts a polling
 * wait. A derived OnVarnoMessageReceived is expected to pass messages to ProcessMessage, which
 * runs the handler or queues the message. When the wait ends, the queue is fed through
 * OnVarnoMessageReceived again. Dispose, also run on the communicator's PreDestroy, cancels the
 * wait and drops whatever is still held.
 */
namespace Corvane.Varno.Api;

/// <summary>
/// Base of the managers that need a data table to handle server messages: messages that arrive before the table
/// has loaded are held and replayed in arrival order once it has. Main thread only.
/// </summary>
public abstract class AbstractVarnoApiModuleManagerWithTable : IDisposable
{
    /// <summary>How often the table is looked at while it loads.</summary>
    public static readonly TimeSpan TableWaitStep = TimeSpan.FromMilliseconds(100);

    public readonly record struct QueuedMessage(string messageType, string errorCode, VarnoObject? data);

    private IVarnoTable? table;
    private CancellationTokenSource? waitingTableCancellation;
    private Queue<QueuedMessage>? waitingTableMessages;
    private VarnoCommunicator? communicator;
    protected readonly AbstractVarnoApiService.RequestFactoryMethod requestFactory;
    private readonly TimeProvider clock;

    protected AbstractVarnoApiModuleManagerWithTable(VarnoCommunicator communicator, AbstractVarnoApiService.RequestFactoryMethod requestFactory, IVarnoTable? table)
    {
        this.requestFactory = requestFactory;
        this.table = table;
        clock = communicator.TimeProvider;
        ClearCommunicatorReference();
        this.communicator = communicator;
        // Without a table neither event is subscribed, and ProcessMessage drops whatever it is
        // given.
        if (table is null) return;
        communicator.MessageReceived += OnVarnoMessageReceived;
        communicator.PreDestroy += OnVarnoCommunicatorPreDestroy;
        if (!table.Loaded)
        {
            waitingTableCancellation = new CancellationTokenSource();
            _ = WaitForTableLoaded(waitingTableCancellation.Token);
        }
    }

    protected VarnoCommunicator? Communicator => communicator;

    protected IVarnoTable? Table => table;

    public abstract void OnVarnoMessageReceived(string messageType, string errorCode, VarnoObject? data, int requestId);

    protected virtual void OnVarnoCommunicatorPreDestroy() => Dispose();

    /// <summary>Hands the message to <paramref name="handler"/> when the table is loaded, else holds it for the replay.</summary>
    protected void ProcessMessage(string messageType, string errorCode, VarnoObject? data, Action<string, VarnoObject?> handler)
    {
        if (table is null) return;
        if (table.Loaded)
        {
            handler(errorCode, data);
            return;
        }
        (waitingTableMessages ??= new Queue<QueuedMessage>()).Enqueue(new QueuedMessage(messageType, errorCode, data));
    }

    public virtual void Dispose()
    {
        var wait = waitingTableCancellation;
        waitingTableCancellation = null;
        wait?.Cancel();
        ClearCommunicatorReference();
        // A null table ends the polling loop and makes a later ProcessMessage drop its message
        // instead of queueing it.
        table = null;
        waitingTableMessages = null;
        GC.SuppressFinalize(this);
    }

    internal void ClearCommunicatorReference()
    {
        if (communicator is null) return;
        communicator.MessageReceived -= OnVarnoMessageReceived;
        communicator.PreDestroy -= OnVarnoCommunicatorPreDestroy;
        communicator = null;
    }

    internal async Task WaitForTableLoaded(CancellationToken token)
    {
        try
        {
            while (table is { Loaded: false })
                await Task.Delay(TableWaitStep, clock, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // Dispose can cancel after the last delay has completed but before this method resumes,
        // and then no exception is thrown.
        if (token.IsCancellationRequested) return;
        // The field is read again on each pass, so a handler that disposes the manager ends the
        // replay. ProcessMessage now finds the table loaded and runs its handler at once.
        while (waitingTableMessages is { Count: > 0 } held)
        {
            var message = held.Dequeue();
            // The queue does not keep the request id, so a replayed message carries 0 whatever it
            // arrived with.
            OnVarnoMessageReceived(message.messageType, message.errorCode, message.data, 0);
        }
        waitingTableCancellation = null;
    }
}
