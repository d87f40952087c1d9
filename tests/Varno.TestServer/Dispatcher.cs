using System.Collections.Concurrent;
using Varno.TestServer.Wire;

namespace Varno.TestServer;

/// <summary>
/// Routes every received envelope to the handler of its message type. The defaults speak login,
/// registration, bindings, attributes and the game services; a test replaces any of them with <see cref="Handle"/>.
/// </summary>
public sealed class Dispatcher
{
    private readonly TestBackend backend;
    private readonly ConcurrentDictionary<string, MessageHandler> handlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MessageHandler> defaults = new(StringComparer.Ordinal);

    internal Dispatcher(TestBackend backend)
    {
        this.backend = backend;
        AuthHandlers.Register(defaults);
        AttributeHandlers.Register(defaults);
        ApiHandlers.Register(defaults);
        defaults["server.ping"] = ctx => ctx.ReplyOk();
        foreach (var (type, handler) in defaults) handlers[type] = handler;
    }

    /// <summary>The message types that have a handler now.</summary>
    public IReadOnlyCollection<string> Types => handlers.Keys.ToArray();

    /// <summary>Makes <paramref name="handler"/> answer every later request of the type.</summary>
    public void Handle(string type, MessageHandler handler) => handlers[type] = handler;

    /// <summary>Puts the built-in handler of the type back (or none, for a type without one).</summary>
    public void UseDefault(string type)
    {
        if (defaults.TryGetValue(type, out var handler)) handlers[type] = handler;
        else handlers.TryRemove(type, out _);
    }

    /// <summary>The built-in handler of a type, for a test handler that wraps it.</summary>
    public MessageHandler? Default(string type) => defaults.GetValueOrDefault(type);

    internal void Dispatch(ServerConnection connection, ReceivedMessage message)
    {
        connection.PushEncoding = message.Encoding;
        connection.Record(message);
        var context = new RequestContext(connection, message);
        string type = message.Envelope.Type;
        if (backend.Hooks.TryTakeFailure(type, out var scripted))
        {
            context.Reply(scripted);
            return;
        }
        if (!handlers.TryGetValue(type, out var handler))
        {
            context.Reply(backend.Options.UnknownTypeErrorCode);
            return;
        }
        try
        {
            handler(context);
        }
        catch (Exception e)
        {
            backend.Log($"{connection.LogTag} handler of \"{type}\" failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
