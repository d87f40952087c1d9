/*
 * Subscribes to a client's events at construction and turns them into counters and lists that a
 * test reads after running the main thread. The handlers share one recording step, which also
 * checks the thread.
 */
using Corvane.Varno;
using Tamsel.Testing;

namespace Varno.Tests.Client;

/// <summary>What a client raised, in order, with the thread each event came on.</summary>
internal sealed class ClientProbe
{
    private readonly TestHost main;

    public ClientProbe(IVarnoClient client, TestHost main)
    {
        this.main = main;
        client.ConnectionOpened += () => Record(() => Opened++);
        client.ConnectionClosed += () => Record(() => Closed++);
        client.LoginSucceeded += () => Record(() => Logins++);
        client.LoginFailed += code => Record(() => LoginFailures.Add(code));
        client.MessageReceived += (type, code, data, id) => Record(() => Messages.Add(new Message(type, code, data, id)));
    }

    public sealed record Message(string Type, string ErrorCode, VarnoObject? Data, int Id);

    public int Opened { get; private set; }
    public int Closed { get; private set; }
    public int Logins { get; private set; }
    public List<string> LoginFailures { get; } = new();
    public List<Message> Messages { get; } = new();

    /// <summary>Events that came on another thread than the main one.</summary>
    public int OffMainThread { get; private set; }

    /// <summary>
    /// The last match wins when an id was answered more than once; null when nothing with that id
    /// has come.
    /// </summary>
    public Message? Reply(int id) => Messages.LastOrDefault(m => m.Id == id);

    public bool HasReply(int id) => Messages.Any(m => m.Id == id);

    private void Record(Action change)
    {
        // An event on the wrong thread is counted and still recorded, so a test can assert on
        // both.
        if (!main.IsMainThread) OffMainThread++;
        change();
    }
}
