namespace Corvane.Varno.Api;

/// <summary>
/// Base of a context's API service: makes the requests of its modules, subscribes their push handlers and registers
/// the message types whose equal pending requests may share one reply.
/// </summary>
public abstract class AbstractVarnoApiService : IDisposable
{
    public delegate AbstractCommunicatorRequest? RequestFactoryMethod(string messageType, VarnoObject? data);

    private readonly VarnoCommunicator communicator;
    private readonly RequestFactoryMethod requestFactory;

    protected AbstractVarnoApiService(VarnoCommunicator communicator, RequestFactoryMethod requestFactory)
    {
        this.communicator = communicator;
        this.requestFactory = requestFactory;
        // Called from the base constructor on purpose: the registrations exist before a derived constructor builds
        // modules that may send at once.
        InitMergeableRequestTypes();
    }

    /// <summary>The communicator whose messages the modules hear; its clock times their delayed work.</summary>
    public VarnoCommunicator Communicator => communicator;

    public AbstractCommunicatorRequest? CreateRequest(string messageType, VarnoObject? data) => requestFactory(messageType, data);

    /// <summary>Subscribes once: the same handler given twice stays subscribed once.</summary>
    public void SubscribeOnMessageReceived(VarnoCommunicator.MessageReceivedHandler handler)
    {
        communicator.MessageReceived -= handler;
        communicator.MessageReceived += handler;
    }

    public void AddMergeableRequestType(VarnoRequestDescriptor descriptor) => communicator.MergeableRequestTypes.Add(descriptor);

    protected virtual void InitMergeableRequestTypes() { }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
