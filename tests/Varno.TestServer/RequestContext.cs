using Varno.TestServer.Wire;

namespace Varno.TestServer;

/// <summary>What a message handler sees of one request, and how it answers.</summary>
public sealed class RequestContext
{
    internal RequestContext(ServerConnection connection, ReceivedMessage message)
    {
        Connection = connection;
        Message = message;
    }

    /// <summary>The connection the request came on.</summary>
    public ServerConnection Connection { get; }

    /// <summary>The request with the form it came in.</summary>
    public ReceivedMessage Message { get; }

    /// <summary>The request envelope.</summary>
    public Envelope Request => Message.Envelope;

    /// <summary>The request's data, or an empty map when it carried none.</summary>
    public IReadOnlyDictionary<string, object?> Data => Request.Data ?? Empty;

    /// <summary>The backend serving the request.</summary>
    public TestBackend Backend => Connection.Backend;

    /// <summary>The users and their attributes.</summary>
    public UserStore Users => Backend.Users;

    /// <summary>Whether a reply has been sent (or held or withheld by a hook).</summary>
    public bool Replied { get; private set; }

    private static readonly Dictionary<string, object?> Empty = [];

    /// <summary>Replies with the request's type and id, in the request's encoding.</summary>
    public void Reply(string errorCode, Dictionary<string, object?>? data = null)
    {
        Replied = true;
        var reply = new Envelope(Request.Type, Request.Id, data, errorCode);
        Backend.Hooks.Send(Connection, Request.Type, reply, Message.Encoding);
    }

    /// <summary>Replies "ok" with the data.</summary>
    public void ReplyOk(Dictionary<string, object?>? data = null) => Reply(Envelope.Ok, data);
}
