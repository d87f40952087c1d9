/*
 * Plays out room and chat traffic between two clients and checks what each one hears as well as
 * what the server holds afterwards. A test starts its own ClientHost, registers two Players on it,
 * sends requests, and runs the host until the expected callback or event has arrived. Players
 * collect incoming events as text lines, so the assertions compare whole lists and also catch
 * duplicates.
 */
using Corvane.Varno;
using Corvane.Varno.Api;
using Corvane.Varno.Engine;
using Varno.TestServer;
using Varno.Tests.Client;

namespace Varno.Tests.Loopback.Api;

/// <summary>Two players of the game services against the loopback backend, over real WebSockets on virtual time.</summary>
[Collection("VarnoClient")]
public sealed class RoomLoopbackTests
{
    private sealed class Player
    {
        public Player(ClientHost host)
        {
            (Communicator, Auth, Api) = host.ApiServices();
            // The handlers are attached in the constructor, before Register logs in, so nothing
            // pushed during or after the login is missed.
            Communicator.MessageReceived += (type, _, data, id) =>
            {
                // Requiring id 0 limits the list to pushes; the sender gets an answer to its own
                // broadcast, yet its list is asserted to stay empty.
                if (type == "room.broadcast" && id == 0) Pushed.Add($"{data?["msg"]} from {data?["userID"]}");
            };
            Api.Room.Left += (code, user) => Heard.Add($"left {code} {user}");
            // The sender's details arrive as JSON text and are parsed here to get at the id.
            Api.Chat.Msg += (code, system, channel, info, line, _) => Heard.Add($"chat {code} {system} {channel} {new UserInfo(VarnoObject.FromJSONString(info)).id} {line}");
        }

        public VarnoCommunicator Communicator { get; }
        public EngineAuthSubsystem Auth { get; }
        public VarnoApiService Api { get; }
        /// <summary>
        /// Remains 0 until Register has run, so expected texts that contain it must be built
        /// afterwards.
        /// </summary>
        public int UserId { get; private set; }
        public List<string> Pushed { get; } = new();
        public List<string> Heard { get; } = new();

        public void Register(ClientHost host) => UserId = host.LogIn(Communicator, Auth).SafeGetValue("id", 0);
    }

    /// <summary>
    /// Issues one request and runs the host until its callback delivers. The call must return true,
    /// and null marks "no reply yet", so the callback has to pass a non-null text.
    /// </summary>
    private static string Await(ClientHost host, Func<Action<string>, bool> call)
    {
        string? heard = null;
        Assert.True(call(h => heard = h));
        Assert.True(host.Run(() => heard is not null, owed: () => heard is null), "no reply");
        return heard!;
    }

    /// <summary>Two players, each connected and registered, the first before the second.</summary>
    private static (Player First, Player Second) TwoRegisteredPlayers(ClientHost host)
    {
        var first = new Player(host);
        var second = new Player(host);
        first.Register(host);
        second.Register(host);
        return (first, second);
    }

    private static void JoinTheDuelRoom(ClientHost host, params Player[] players)
    {
        // Each join is confirmed before the next is sent, so both players are in the room when
        // this returns.
        foreach (var player in players)
            Assert.Equal("ok", Await(host, h => player.Api.Room.Join("duel", 0, h.Invoke)));
    }

    /// <summary>
    /// Returns as soon as the player has heard anything at all, so it suits just the first event of
    /// a test; with an older entry in Heard it would not wait.
    /// </summary>
    private static void AwaitHeard(ClientHost host, Player player, string failure) =>
        Assert.True(host.Run(() => player.Heard.Count > 0, owed: () => player.Heard.Count == 0), failure);

    [Fact]
    public void A_broadcast_in_a_room_reaches_the_other_player_and_leaving_raises_their_left_event()
    {
        using var host = ClientHost.Start();
        var (first, second) = TwoRegisteredPlayers(host);

        JoinTheDuelRoom(host, first, second);
        // Sorting the expected ids keeps the check independent of which player received the
        // smaller one.
        Assert.Equal(new[] { first.UserId, second.UserId }.Order(), ApiWorld.Of(host.Server).RoomUsers(100));

        Assert.Equal("ok hello", Await(host, h => first.Api.Room.Broadcast("hello", (c, msg) => h($"{c} {msg}"))));
        // The sender's answer does not prove delivery, so the other player's push is awaited
        // separately.
        Assert.True(host.Run(() => second.Pushed.Count > 0, owed: () => second.Pushed.Count == 0), "the broadcast did not reach the other player");
        Assert.Equal([$"hello from {first.UserId}"], second.Pushed);
        Assert.Empty(first.Pushed);

        // No callback is given, so the leave is observed through the other player's event and then
        // in the server's list of room users.
        Assert.True(first.Api.Room.Leave(null));
        AwaitHeard(host, second, "the other player did not hear the leave");
        Assert.Equal([$"left ok {first.UserId}"], second.Heard);
        Assert.Equal([second.UserId], ApiWorld.Of(host.Server).RoomUsers(100));
    }

    [Fact]
    public void A_player_whose_connection_is_lost_leaves_the_room_for_the_other()
    {
        using var host = ClientHost.Start();
        var (first, second) = TwoRegisteredPlayers(host);
        JoinTheDuelRoom(host, first, second);

        // Connection 1 belongs to the first player, who registers first; reversing that order
        // would cut off the player this test listens to.
        host.ServerConnection(1).Drop();
        AwaitHeard(host, second, "the other player did not hear the loss");
        Assert.Equal([$"left ok {first.UserId}"], second.Heard);
        Assert.Equal([second.UserId], ApiWorld.Of(host.Server).RoomUsers(100));
    }

    [Fact]
    public void A_chat_line_reaches_every_player_of_the_channel_as_a_typed_event()
    {
        using var host = ClientHost.Start();
        var (first, second) = TwoRegisteredPlayers(host);
        Assert.Equal("ok 0 3", Await(host, h => first.Api.Chat.Join(3, (c, mute, channel, _) => h($"{c} {mute} {channel}"))));
        Assert.Equal("ok 0 3", Await(host, h => second.Api.Chat.Join(3, (c, mute, channel, _) => h($"{c} {mute} {channel}"))));

        Assert.Equal("ok 0", Await(host, h => first.Api.Chat.Say("good luck", (c, mute) => h($"{c} {mute}"))));
        // The speaker hears its own line as well, so both lists must fill before they are
        // compared.
        Assert.True(host.Run(() => first.Heard.Count > 0 && second.Heard.Count > 0, owed: () => first.Heard.Count == 0 || second.Heard.Count == 0), "the line did not reach both players");
        Assert.Equal([$"chat ok False 3 {first.UserId} good luck"], second.Heard);
        Assert.Equal(second.Heard, first.Heard);
        // Asked by the player who did not speak, so the line must come from the channel's history;
        // 1 is the number of lines in it.
        Assert.Equal($"ok 1 [{"good luck"}]", Await(host, h => second.Api.Chat.Last((c, list) => h($"{c} {list.Count} [{string.Join(",", list.Select(l => l.line))}]"))));
    }
}
