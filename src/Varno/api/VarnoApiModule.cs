using System.Collections;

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

    /// <summary>
    /// One record per element of the list under <paramref name="key"/>, in order (a null element gives a record
    /// with its defaults); an empty list when the key holds no list. An element that is not an object throws,
    /// which the request layer reports.
    /// </summary>
    protected static List<TRecord> ReadList<TRecord>(VarnoObject data, string key, Func<VarnoObject?, TRecord> make)
    {
        var records = new List<TRecord>();
        if (data[key] is not IList elements || data[key] is string) return records;
        foreach (var element in elements)
        {
            records.Add(element switch
            {
                null => make(null),
                VarnoObject varno => make(varno),
                IDictionary<string, object?> dictionary => make(new VarnoObject(dictionary)),
                _ => throw new InvalidCastException($"{key}: an element is not an object"),
            });
        }
        return records;
    }

    protected static string Text(VarnoObject data, string key) => data.SafeGetString(key, "") ?? "";

    protected static int Int(VarnoObject data, string key) => data.SafeGetValue(key, 0);
}
