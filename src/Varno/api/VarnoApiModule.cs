namespace Corvane.Varno.Api;

/// <summary>
/// Base of the request modules: turns a typed call into a backend request through the API service, and reads
/// replies with the never-failing typed reads (texts "", numbers 0, records with their defaults).
/// </summary>
public abstract class VarnoApiModule
{
    protected VarnoApiModule(AbstractVarnoApiService service) => Service = service;

    protected AbstractVarnoApiService Service { get; }

    public AbstractCommunicatorRequest? CreateRequest(string messageType, VarnoObject data) => Service.CreateRequest(messageType, data);

    public void SubscribeOnMessageReceived(VarnoCommunicator.MessageReceivedHandler handler) => Service.SubscribeOnMessageReceived(handler);

    /// <summary>Makes and starts a request; false, with nothing sent and no callback ever, when none was made.</summary>
    protected bool Send(string messageType, VarnoObject data, AbstractCommunicatorRequest.ResponseHandler onReply)
    {
        var request = CreateRequest(messageType, data);
        if (request is null) return false;
        request.Request(onReply);
        return true;
    }

    /// <summary>One record per element of the list under <paramref name="key"/>; see <see cref="VarnoApiReads.List"/>.</summary>
    protected static List<TRecord> ReadList<TRecord>(VarnoObject data, string key, Func<VarnoObject?, TRecord> make) =>
        VarnoApiReads.List(data, key, make);

    protected static string Text(VarnoObject data, string key) => VarnoApiReads.Text(data, key);

    protected static int Int(VarnoObject data, string key) => VarnoApiReads.Int(data, key);
}
