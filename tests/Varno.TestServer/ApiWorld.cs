using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Varno.TestServer;

/// <summary>
/// The game services' state of one backend: rooms, chat channels, the clan, the matchmaking queue, logic trees
/// and leaderboards. Every member runs under the world's lock; pushes go out after it is released.
/// </summary>
public sealed class ApiWorld
{
    private static readonly ConditionalWeakTable<TestBackend, ApiWorld> worlds = new();

    internal readonly object Gate = new();
    internal readonly Dictionary<int, HashSet<ServerConnection>> Rooms = new();
    internal readonly Dictionary<ServerConnection, int> RoomOf = new();
    internal readonly Dictionary<ServerConnection, int> ChannelOf = new();
    internal readonly Dictionary<int, List<Dictionary<string, object?>>> ChannelLines = new();
    internal readonly Dictionary<int, long> MutedUntil = new();
    internal readonly HashSet<ServerConnection> ClanMembers = new();
    internal readonly List<Dictionary<string, object?>> ClanLines = new();
    internal readonly List<(ServerConnection Connection, string TypeId)> Queue = new();
    internal readonly Dictionary<(int User, int Tree), int> LogicValues = new();
    internal int NextRoomId = 100;
    private readonly HashSet<ServerConnection> tracked = new();

    /// <summary>The world of <paramref name="backend"/>, made on first use.</summary>
    public static ApiWorld Of(TestBackend backend) => worlds.GetValue(backend, static _ => new ApiWorld());

    /// <summary>The users in a room now.</summary>
    public IReadOnlyList<int> RoomUsers(int roomId)
    {
        lock (Gate) return Rooms.TryGetValue(roomId, out var members) ? members.Select(m => m.UserId).Order().ToArray() : [];
    }

    /// <summary>The logic trees every user starts with: a counter to three in tree 1, a flag in tree 2.</summary>
    internal static readonly (int Tree, int Node, string Var, string Type, int Max)[] Trees =
    [
        (1, 10, "wins", "counter", 3),
        (2, 20, "tutorialSeen", "flag", 1),
    ];

    /// <summary>The board every leaderboard request reads: ten players ahead of the asking user's own entry.</summary>
    internal static IEnumerable<(int Id, float Score, string Info)> Board(string boardId, int self) =>
        Enumerable.Range(1, 10).Select(i => (1000 + i, 5000f - i * 250f, $"player {i}"))
            .Append((self, 900.5f, "me")).OrderByDescending(e => e.Item2);

    /// <summary>What a chat line says about its writer, as a JSON text.</summary>
    internal static string UserInfo(int userId) => JsonSerializer.Serialize(new Dictionary<string, object> { ["id"] = userId, ["name"] = $"user {userId}" });

    /// <summary>
    /// A sample of every push the game services send, with plausible data, for tests that need one of each.
    /// </summary>
    public static Dictionary<string, Dictionary<string, object?>> SamplePushes(int userId) => new(StringComparer.Ordinal)
    {
        ["logic.exitNode"] = new() { ["id"] = 10L, ["treeID"] = 1L, ["name"] = "firstWins", ["results"] = new List<object?> { Reward(10) } },
        ["logic.progress"] = new() { ["id"] = 10L, ["name"] = "wins", ["treeID"] = 1L, ["oldValue"] = 1L, ["value"] = 2L, ["maxValue"] = 3L },
        ["logic.exitReady"] = new() { ["id"] = 10L, ["treeID"] = 1L },
        ["matchmaking.start"] = new() { ["roomID"] = 100L, ["users"] = new List<object?> { User(userId), User(userId + 1) } },
        ["room.left"] = new() { ["userID"] = (long)userId + 1 },
        ["room.dead"] = new(),
        ["chat.msg"] = new() { ["isSystem"] = true, ["channelID"] = 3L, ["info"] = UserInfo(0), ["line"] = "welcome", ["ts"] = 1766700000L },
        ["clan.msg"] = new() { ["isSystem"] = false, ["info"] = UserInfo(userId + 1), ["line"] = "hi all", ["ts"] = 1766700100L },
    };

    internal static Dictionary<string, object?> Reward(int nodeId) => new()
    {
        ["name"] = "reward", ["type"] = "item", ["stringID"] = "coins", ["custom"] = new Dictionary<string, object?> { ["bonus"] = true },
        ["nodeID"] = (long)nodeId, ["onFail"] = false, ["itemID"] = 7L, ["value"] = 50L,
    };

    internal static Dictionary<string, object?> User(int userId) => new() { ["id"] = (long)userId, ["name"] = $"user {userId}" };

    /// <summary>
    /// Watches a connection that asked for a game service once: when it closes it leaves everything it was in,
    /// and its room mates hear "room.left" as if it had left.
    /// </summary>
    internal void Track(ServerConnection connection)
    {
        lock (Gate)
            if (!tracked.Add(connection)) return;
        connection.Closed.ContinueWith(_ => OnClosed(connection), TaskScheduler.Default);
    }

    private void OnClosed(ServerConnection connection)
    {
        ServerConnection[] mates;
        lock (Gate)
        {
            tracked.Remove(connection);
            var room = Forget(connection);
            mates = room != 0 && Rooms.TryGetValue(room, out var members) ? members.Where(m => !m.IsClosed).ToArray() : [];
        }
        foreach (var mate in mates) mate.Push("room.left", new() { ["userID"] = (long)connection.UserId });
    }

    /// <summary>Forgets a closed connection's place in rooms, channels, the clan and the queue; gives the room it left.</summary>
    internal int Forget(ServerConnection connection)
    {
        ChannelOf.Remove(connection);
        ClanMembers.Remove(connection);
        Queue.RemoveAll(q => q.Connection == connection);
        if (!RoomOf.Remove(connection, out var room)) return 0;
        if (Rooms.TryGetValue(room, out var members))
        {
            members.Remove(connection);
            if (members.Count == 0) Rooms.Remove(room);
        }
        return room;
    }
}
