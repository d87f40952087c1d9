/*
 * Answers the game API requests of the test server from canned data and a small shared world.
 * Register fills the handler table, and each entry it adds first checks the login, then fetches
 * the backend's ApiWorld and passes it on with the request. The state that requests change lives
 * in that world and is guarded by its Gate. Handlers that notify other players change the state
 * and copy the list of receivers under the lock, then send the reply and the pushes after
 * releasing it. The caller's own reply goes out before the pushes it causes.
 */
using System.Text.Json;
using Varno.TestServer.Wire;

namespace Varno.TestServer;

/// <summary>
/// Built-in handlers of the game services: actions, badges, logic trees, matchmaking, variables, rooms,
/// leaderboards, chat and the clan. Each answers with plausible data and pushes what the service would push.
/// </summary>
internal static class ApiHandlers
{
    public static void Register(Dictionary<string, MessageHandler> handlers)
    {
        // Wraps a handler so that it runs only for a logged-in connection and gets the world. The
        // table entry is assigned, not added, so registering a type again replaces the earlier
        // handler.
        void On(string type, Action<RequestContext, ApiWorld> handler) => handlers[type] = ctx =>
        {
            if (!ctx.Connection.LoggedIn)
            {
                ctx.Reply(ctx.Backend.Options.NotLoggedInErrorCode);
                return;
            }
            var world = ApiWorld.Of(ctx.Backend);
            world.Track(ctx.Connection);
            handler(ctx, world);
        };

        On("action.run", (ctx, _) => ctx.ReplyOk(new() { ["actionID"] = ctx.Data.GetString("actionID") }));
        On("badge.get", (ctx, _) => ctx.ReplyOk(new() { ["list"] = Badges() }));
        On("logic.get", LogicGet);
        On("logic.incVar", LogicIncVar);
        On("logic.fail", (ctx, world) => LogicEnd(ctx, world, confirmed: false));
        On("logic.confirm", (ctx, world) => LogicEnd(ctx, world, confirmed: true));
        On("matchmaking.add", MatchmakingAdd);
        On("matchmaking.remove", (ctx, world) =>
        {
            // Leaving the queue without having been in it also succeeds, because RemoveAll simply
            // finds nothing.
            lock (world.Gate) world.Queue.RemoveAll(q => q.Connection == ctx.Connection);
            ctx.ReplyOk();
        });
        On("vars.getAll", (ctx, _) => ctx.ReplyOk(new() { ["data"] = Variables() }));
        On("room.join", RoomJoin);
        On("room.leave", RoomLeave);
        On("room.broadcast", RoomBroadcast);
        On("room.event", RoomEvent);
        On("leaderboard.get", (ctx, _) => Leaderboard(ctx, byScore: false));
        On("leaderboard.getByScore", (ctx, _) => Leaderboard(ctx, byScore: true));
        On("leaderboard.place", LeaderboardPlace);
        On("chat.join", ChatJoin);
        On("chat.leave", (ctx, world) =>
        {
            lock (world.Gate) world.ChannelOf.Remove(ctx.Connection);
            ctx.ReplyOk();
        });
        On("chat.last", ChatLast);
        On("chat.say", ChatSay);
        On("chat.mute", ChatMute);
        On("clan.login", (ctx, world) =>
        {
            lock (world.Gate) world.ClanMembers.Add(ctx.Connection);
            ctx.ReplyOk();
        });
        On("clan.last", (ctx, world) =>
        {
            // The reply is built under the lock because ClanSay appends to the same list.
            lock (world.Gate) ctx.ReplyOk(new() { ["list"] = world.ClanLines.TakeLast(20).Cast<object?>().ToList() });
        });
        On("clan.say", ClanSay);
        On("clan.get", ClanGet);
        On("clan.info", ClanInfo);
        On("clan.search", ClanSearch);
        BadgeHandlers.Register(handlers);
    }

    private const int ClanId = 42;
    private const string ClanName = "Night Owls";

    /// <summary>
    /// Server time in whole Unix seconds, taken from the clock in the backend's options, so mutes
    /// and leaderboard weeks follow that clock and not the machine's.
    /// </summary>
    private static long Now(RequestContext ctx) => ctx.Backend.Options.Time.GetUtcNow().ToUnixTimeSeconds();

    private static int Int(RequestContext ctx, string key) => (int)ctx.Data.GetInt64(key);

    /// <summary>
    /// Whole numbers go in as long and fractions as double, as in the other replies here. The
    /// second badge's condValue is its count over its total: 14 / 25 = 0.56.
    /// </summary>
    private static List<object?> Badges() =>
    [
        new Dictionary<string, object?> { ["id"] = 1L, ["stringID"] = "firstSteps", ["level"] = 1L, ["count"] = 1L, ["total"] = 1L, ["condValue"] = 1.0 },
        new Dictionary<string, object?> { ["id"] = 2L, ["stringID"] = "puzzler", ["level"] = 2L, ["count"] = 14L, ["total"] = 25L, ["condValue"] = 0.56 },
    ];

    private static List<object?> Variables() =>
    [
        Variable("coreDebugUDPMinLatency", 0L),
        Variable("coreDebugUDPMaxLatency", 0L),
        Variable("coreProjectVersion", 57L),
        Variable("coreProjectDeployDate", 1766700000L),
        Variable("coreDebugUDPPacketLossRate", 0L),
        Variable("welcomeText", "hello"),
        Variable("dailyRewards", new List<object?> { 10L, 20L, 40L }),
    ];

    private static Dictionary<string, object?> Variable(string key, object? value) => new() { ["key"] = key, ["val"] = value };

    /// <summary>
    /// Lists every tree with the caller's progress in it; noDump leaves out the variable's details
    /// and keeps only the completion.
    /// </summary>
    private static void LogicGet(RequestContext ctx, ApiWorld world)
    {
        var noDump = ctx.Data.GetBool("noDump");
        var trees = new List<object?>();
        lock (world.Gate)
        {
            foreach (var (tree, node, name, type, max) in ApiWorld.Trees)
            {
                // A user who has not raised this tree's variable has no entry and reads as 0.
                var value = world.LogicValues.GetValueOrDefault((ctx.Connection.UserId, tree));
                // Completion is a whole percentage, rounded down: 1 of 3 gives 33. The first
                // branch caps it at 100 and also keeps a maximum of 0 out of the division.
                var nodeData = new Dictionary<string, object?> { ["id"] = (long)node, ["completion"] = value >= max ? 100L : value * 100L / max };
                if (!noDump)
                {
                    nodeData["vars"] = new List<object?>
                    {
                        new Dictionary<string, object?> { ["type"] = type, ["name"] = name, ["value"] = (long)value, ["maxValue"] = (long)max, ["condValue"] = 0.0 },
                    };
                }
                trees.Add(new Dictionary<string, object?> { ["id"] = (long)tree, ["node"] = nodeData });
            }
        }
        ctx.ReplyOk(new() { ["logic"] = trees });
    }

    // The variable grows by the amount (1 when none is sent) up to its maximum; the user hears the progress and,
    // when the maximum is reached, that the tree's node can be left.
    private static void LogicIncVar(RequestContext ctx, ApiWorld world)
    {
        var name = ctx.Data.GetString("name") ?? "";
        var treeId = Int(ctx, "treeID");
        // Only a missing amount becomes 1; an amount of 0 that was sent stays 0.
        var amount = ctx.Data.ContainsKey("amount") ? Int(ctx, "amount") : 1;
        // A treeID of 0 matches a tree by variable name alone, and the first match in the order of
        // Trees is used.
        var found = ApiWorld.Trees.Where(t => t.Var == name && (treeId == 0 || t.Tree == treeId)).ToList();
        if (found.Count == 0)
        {
            ctx.Reply("varNotFound", new() { ["name"] = name });
            return;
        }
        var (tree, node, _, _, max) = found[0];
        int old, value;
        lock (world.Gate)
        {
            old = world.LogicValues.GetValueOrDefault((ctx.Connection.UserId, tree));
            // With a maximum of 10, 8 plus 5 is stored as 10. A negative amount lowers the value,
            // but not below 0.
            value = Math.Clamp(old + amount, 0, max);
            world.LogicValues[(ctx.Connection.UserId, tree)] = value;
        }
        ctx.ReplyOk(new() { ["name"] = name });
        ctx.Connection.Push("logic.progress", new()
        {
            ["id"] = (long)node, ["name"] = name, ["treeID"] = (long)tree, ["oldValue"] = (long)old, ["value"] = (long)value, ["maxValue"] = (long)max,
        });
        BadgeHandlers.OnLogicProgress(ctx, name, old, value);
        // Sent only by the request that crosses the maximum. A further increase at the maximum
        // still pushes "logic.progress", but old is no longer below max, so this push is not
        // repeated.
        if (value >= max && old < max) ctx.Connection.Push("logic.exitReady", new() { ["id"] = (long)node, ["treeID"] = (long)tree });
    }

    // A confirmed tree hands out its node's reward ("logic.exitNode"); a failed one starts over. Both need a
    // tree of this user.
    private static void LogicEnd(RequestContext ctx, ApiWorld world, bool confirmed)
    {
        var treeId = Int(ctx, "treeID");
        // The lookup is by tree id alone. A user with no stored progress passes it too, so failing
        // an untouched tree replies ok with nothing to remove.
        var found = ApiWorld.Trees.Where(t => t.Tree == treeId).ToList();
        if (found.Count == 0)
        {
            ctx.Reply("treeNotFound");
            return;
        }
        var (tree, node, name, _, max) = found[0];
        bool ready;
        lock (world.Gate)
        {
            // The check and the removal share one lock, so two confirms arriving together cannot
            // both collect on the same progress. Once removed, the value reads as 0 and the tree
            // starts over. A confirm that comes too early leaves the progress as it was.
            ready = world.LogicValues.GetValueOrDefault((ctx.Connection.UserId, tree)) >= max;
            if (!confirmed || ready) world.LogicValues.Remove((ctx.Connection.UserId, tree));
        }
        if (confirmed && !ready)
        {
            ctx.Reply("notReady");
            return;
        }
        ctx.ReplyOk();
        if (!confirmed) return;
        ctx.Connection.Push("logic.exitNode", new()
        {
            ["id"] = (long)node, ["treeID"] = (long)tree, ["name"] = name, ["results"] = new List<object?> { ApiWorld.Reward(node) },
        });
    }

    // Two players waiting for the same game type make a room: both are put in it and hear "matchmaking.start".
    private static void MatchmakingAdd(RequestContext ctx, ApiWorld world)
    {
        // A missing type becomes the empty string, which then pairs like any other type.
        var typeId = ctx.Data.GetString("typeID") ?? "";
        ServerConnection? partner = null;
        int room = 0;
        lock (world.Gate)
        {
            // Dropping the caller's earlier entry first keeps a connection waiting for one type at
            // a time and stops it from being matched with itself.
            world.Queue.RemoveAll(q => q.Connection == ctx.Connection);
            // New entries are appended, so the player who has waited longest for this type is
            // found first. Entries of closed connections are passed over.
            var waiting = world.Queue.FindIndex(q => q.TypeId == typeId && !q.Connection.IsClosed);
            if (waiting < 0)
            {
                world.Queue.Add((ctx.Connection, typeId));
            }
            else
            {
                partner = world.Queue[waiting].Connection;
                world.Queue.RemoveAt(waiting);
                room = world.NextRoomId++;
                Join(world, partner, room);
                Join(world, ctx.Connection, room);
            }
        }
        ctx.ReplyOk();
        // No partner means that the caller was queued; its "matchmaking.start" comes later, from
        // the request that completes the pair.
        if (partner is null) return;
        var start = new Dictionary<string, object?>
        {
            ["roomID"] = (long)room,
            ["users"] = new List<object?> { ApiWorld.User(partner.UserId), ApiWorld.User(ctx.Connection.UserId) },
        };
        partner.Push("matchmaking.start", start);
        ctx.Connection.Push("matchmaking.start", start);
    }

    /// <summary>
    /// Puts a connection into a room, making the room if needed. The caller must hold world.Gate.
    /// Rooms and RoomOf are updated together, because RoomMates takes the number from RoomOf and
    /// indexes Rooms with it directly.
    /// </summary>
    private static void Join(ApiWorld world, ServerConnection connection, int room)
    {
        world.Forget(connection);
        if (!world.Rooms.TryGetValue(room, out var members)) world.Rooms[room] = members = new HashSet<ServerConnection>();
        members.Add(connection);
        world.RoomOf[connection] = room;
    }

    // Room 0 means any room of the type: the newest one with a free place (two players), else a new one.
    private static void RoomJoin(RequestContext ctx, ApiWorld world)
    {
        var roomId = Int(ctx, "roomID");
        if (roomId < 0)
        {
            ctx.Reply("paramsWrong");
            return;
        }
        lock (world.Gate)
        {
            // Asking for room 0 or for the current room is refused while in a room. Asking for
            // another room by number goes on to Join and moves the connection there.
            if (world.RoomOf.TryGetValue(ctx.Connection, out var current) && (roomId == 0 || roomId == current))
            {
                ctx.Reply("alreadyInRoom", new() { ["roomID"] = (long)current });
                return;
            }
            // The highest id counts as the newest. If rooms 3 and 5 have one member each and room
            // 4 has two, room 5 is chosen. DefaultIfEmpty makes the maximum 0 when no room has a
            // place, and then a new id is taken. This has to happen under the same lock as Join,
            // or two callers could take the same last place.
            if (roomId == 0)
                roomId = world.Rooms.Where(r => r.Value.Count < 2).Select(r => r.Key).DefaultIfEmpty(0).Max() is var free and > 0 ? free : world.NextRoomId++;
            Join(world, ctx.Connection, roomId);
        }
        // The typeID is only echoed back; the room above is chosen by size and id.
        ctx.ReplyOk(new() { ["roomID"] = (long)roomId, ["typeID"] = ctx.Data.GetString("typeID") });
    }

    private static void RoomLeave(RequestContext ctx, ApiWorld world)
    {
        ServerConnection[] others;
        lock (world.Gate)
        {
            // 0 can stand for "no room" because RoomJoin refuses negative ids and replaces 0 with
            // a real one.
            var room = world.RoomOf.GetValueOrDefault(ctx.Connection);
            if (room == 0)
            {
                ctx.Reply("notInRoom");
                return;
            }
            world.Forget(ctx.Connection);
            // Read after Forget, so the list reflects the room without the leaver. If the room is
            // no longer in Rooms, nobody is told.
            others = world.Rooms.TryGetValue(room, out var members) ? members.ToArray() : [];
        }
        ctx.ReplyOk();
        foreach (var other in others) other.Push("room.left", new() { ["userID"] = (long)ctx.Connection.UserId });
    }

    /// <summary>
    /// Returns the other open connections in the caller's room: null when the caller is in no room,
    /// an empty array when it is alone there. The array is a copy made under the lock, so callers
    /// can push to it after the lock is released.
    /// </summary>
    private static ServerConnection[]? RoomMates(RequestContext ctx, ApiWorld world)
    {
        lock (world.Gate)
        {
            if (!world.RoomOf.TryGetValue(ctx.Connection, out var room)) return null;
            return world.Rooms[room].Where(m => m != ctx.Connection && !m.IsClosed).ToArray();
        }
    }

    // The sender gets its text back in the reply; everyone else in the room gets it pushed with the sender's id.
    private static void RoomBroadcast(RequestContext ctx, ApiWorld world)
    {
        var msg = ctx.Data.GetString("msg");
        // Only null fails this test. A sender alone in its room gets the normal reply, and nothing
        // is pushed.
        if (RoomMates(ctx, world) is not { } mates)
        {
            ctx.Reply("notInRoom");
            return;
        }
        ctx.ReplyOk(new() { ["msg"] = msg });
        foreach (var mate in mates) mate.Push("room.broadcast", new() { ["msg"] = msg, ["userID"] = (long)ctx.Connection.UserId });
    }

    /// <summary>
    /// Works like RoomBroadcast, except that the sender gets a bare ok without its actionID.
    /// </summary>
    private static void RoomEvent(RequestContext ctx, ApiWorld world)
    {
        var actionId = ctx.Data.GetString("actionID");
        if (RoomMates(ctx, world) is not { } mates)
        {
            ctx.Reply("notInRoom");
            return;
        }
        ctx.ReplyOk();
        foreach (var mate in mates) mate.Push("room.event", new() { ["actionID"] = actionId, ["userID"] = (long)ctx.Connection.UserId });
    }

    /// <summary>
    /// Turns a board row into its reply form. The customInfo field is JSON text inside the reply,
    /// not a nested object; its level follows from the id and wraps after 143, so id 150 gives 150
    /// % 143 + 1 = 8.
    /// </summary>
    private static Dictionary<string, object?> Entry((int Id, float Score, string Info) e, int place) => new()
    {
        ["id"] = (long)e.Id, ["place"] = (long)place, ["score"] = (double)e.Score, ["info"] = e.Info,
        ["customInfo"] = JsonSerializer.Serialize(new { level = e.Id % 143 + 1 }),
    };

    // Places count from 1; a limit of 0 means ten entries. The board's period is a week from Monday 00:00 UTC.
    private static void Leaderboard(RequestContext ctx, bool byScore)
    {
        var boardId = ctx.Data.GetString("boardID") ?? "";
        if (boardId.Length == 0)
        {
            ctx.Reply("paramsWrong");
            return;
        }
        // The board is built around this id: the entityID if one is sent, otherwise the caller's
        // own user id.
        var self = ctx.Data.ContainsKey("entityID") ? Int(ctx, "entityID") : ctx.Connection.UserId;
        // Places are fixed before any filtering, so a row keeps its place on the whole board even
        // when the reply starts further down.
        var board = ApiWorld.Board(boardId, self).Select((e, i) => (Entry: e, Place: i + 1)).ToList();
        // Ten applies when no limit is sent; a limit is otherwise passed to Take as it is.
        var limit = ctx.Data.ContainsKey("limit") ? Int(ctx, "limit") : 10;
        IEnumerable<(( int Id, float Score, string Info) Entry, int Place)> chosen;
        if (byScore)
        {
            float min = ctx.Data.GetInt64("minScore"), max = ctx.Data.GetInt64("maxScore");
            // A maximum of 0 means no upper bound. The offset counts rows that passed the score
            // filter, not places on the board.
            chosen = board.Where(b => b.Entry.Score >= min && (max == 0 || b.Entry.Score <= max)).Skip(Int(ctx, "offset"));
        }
        else
        {
            chosen = board.Where(b => b.Place >= Math.Max(1, Int(ctx, "minPlace")));
        }
        var now = Now(ctx);
        // Day 0 of Unix time was a Thursday, so adding 3 makes Monday the zero of the remainder.
        // For now = 1100000 the day is 12 and (12 + 3) % 7 = 1, a Tuesday. Taking off 1 day and
        // the 63200 seconds since midnight gives 950400, and timeLeft is 950400 + 604800 - 1100000
        // = 455200.
        var weekStart = now - (now / 86400 + 3) % 7 * 86400 - now % 86400;
        var reply = new Dictionary<string, object?>
        {
            ["boardID"] = boardId,
            ["list"] = chosen.Take(limit).Select(b => (object?)Entry(b.Entry, b.Place)).ToList(),
            ["timeLeft"] = (double)(weekStart + 7 * 86400 - now),
            ["period"] = (now - 1766620800) / (7 * 86400),
            ["startTS"] = weekStart,
            ["endTS"] = weekStart + 7 * 86400,
        };
        // Looked up on the whole board, so the caller's row is sent even when the filter or the
        // limit left it out of the list. First throws if the id is missing, so this relies on
        // ApiWorld.Board including the id it was given.
        if (ctx.Data.GetBool("getSelf")) reply["self"] = Entry(board.First(b => b.Entry.Id == self).Entry, board.First(b => b.Entry.Id == self).Place);
        ctx.ReplyOk(reply);
    }

    private static void LeaderboardPlace(RequestContext ctx, ApiWorld world)
    {
        var boardId = ctx.Data.GetString("boardID") ?? "";
        var self = ctx.Data.ContainsKey("entityID") ? Int(ctx, "entityID") : ctx.Connection.UserId;
        // Counts the rows ahead of the id, so two rows before it give place 3, the same numbering
        // from 1 as in Leaderboard.
        var place = ApiWorld.Board(boardId, self).TakeWhile(e => e.Id != self).Count() + 1;
        ctx.ReplyOk(new() { ["boardID"] = boardId, ["place"] = (long)place, ["period"] = (Now(ctx) - 1766620800) / (7 * 86400) });
    }

    private static void ChatJoin(RequestContext ctx, ApiWorld world)
    {
        var channel = Int(ctx, "channelID");
        long muteLeft;
        lock (world.Gate)
        {
            // A connection is in one channel at a time; joining another replaces the entry.
            world.ChannelOf[ctx.Connection] = channel;
            // MutedUntil holds the second at which a mute ends, and a user without an entry reads
            // as 0. The difference is then negative and is raised to 0. An end of 1000 at time 940
            // leaves 60.
            muteLeft = Math.Max(0, world.MutedUntil.GetValueOrDefault(ctx.Connection.UserId) - Now(ctx));
        }
        ctx.ReplyOk(new() { ["muteTimeLeft"] = muteLeft, ["channelID"] = (long)channel, ["isModerator"] = ctx.Connection.UserId % 2 == 1 });
    }

    private static void ChatLast(RequestContext ctx, ApiWorld world)
    {
        // The lock is held until the reply has been built, since ChatSay adds to the same list of
        // lines.
        lock (world.Gate)
        {
            if (!world.ChannelOf.TryGetValue(ctx.Connection, out var channel))
            {
                ctx.Reply("notInChannel");
                return;
            }
            // A channel in which nobody has spoken has no list yet and answers with an empty one.
            var lines = world.ChannelLines.GetValueOrDefault(channel) ?? [];
            ctx.ReplyOk(new() { ["list"] = lines.TakeLast(20).Select(l => (object?)Without(l, "channelID")).ToList() });
        }
    }

    /// <summary>
    /// Removes the key from a copy, because the stored line is kept in the channel's history and is
    /// the same object that ChatSay pushes.
    /// </summary>
    private static Dictionary<string, object?> Without(Dictionary<string, object?> line, string key)
    {
        var copy = new Dictionary<string, object?>(line);
        copy.Remove(key);
        return copy;
    }

    // Every member of the channel hears the line, the writer too; a muted writer is told how long the mute lasts.
    private static void ChatSay(RequestContext ctx, ApiWorld world)
    {
        var now = Now(ctx);
        Dictionary<string, object?> line;
        ServerConnection[] members;
        // Checking membership and mute, storing the line and choosing the receivers happen as one
        // step. A connection that joins later is not pushed the line but finds it through
        // "chat.last".
        lock (world.Gate)
        {
            if (!world.ChannelOf.TryGetValue(ctx.Connection, out var channel))
            {
                ctx.Reply("notInChannel");
                return;
            }
            // At the exact second the mute ends the difference is 0 and the writer may speak
            // again.
            var muteLeft = world.MutedUntil.GetValueOrDefault(ctx.Connection.UserId) - now;
            if (muteLeft > 0)
            {
                ctx.Reply("muted", new() { ["muteTimeLeft"] = muteLeft });
                return;
            }
            line = new()
            {
                ["isSystem"] = false, ["channelID"] = (long)channel, ["info"] = ApiWorld.UserInfo(ctx.Connection.UserId),
                ["line"] = ctx.Data.GetString("line") ?? "", ["ts"] = now,
            };
            if (!world.ChannelLines.TryGetValue(channel, out var lines)) world.ChannelLines[channel] = lines = new();
            lines.Add(line);
            members = world.ChannelOf.Where(c => c.Value == channel && !c.Key.IsClosed).Select(c => c.Key).ToArray();
        }
        ctx.ReplyOk(new() { ["muteTimeLeft"] = 0L });
        foreach (var member in members) member.Push("chat.msg", line);
    }

    // Moderators (odd user ids, as "chat.join" tells them) mute for a number of seconds.
    private static void ChatMute(RequestContext ctx, ApiWorld world)
    {
        if (ctx.Connection.UserId % 2 == 0)
        {
            ctx.Reply("notModerator");
            return;
        }
        // A negative time counts as 0.
        var seconds = Math.Max(0, Int(ctx, "time"));
        // The new end replaces the old one even if it is earlier, so a time of 0 lifts a running
        // mute.
        lock (world.Gate) world.MutedUntil[Int(ctx, "userID")] = Now(ctx) + seconds;
        ctx.ReplyOk();
    }

    private static void ClanSay(RequestContext ctx, ApiWorld world)
    {
        Dictionary<string, object?> line;
        ServerConnection[] members;
        lock (world.Gate)
        {
            // Membership belongs to the connection and comes from "clan.login"; being logged in to
            // the server is not enough to write here.
            if (!world.ClanMembers.Contains(ctx.Connection))
            {
                ctx.Reply("notInClan");
                return;
            }
            line = new()
            {
                ["userID"] = (long)ctx.Connection.UserId, ["isSystem"] = false, ["info"] = ApiWorld.UserInfo(ctx.Connection.UserId),
                ["line"] = ctx.Data.GetString("line") ?? "", ["ts"] = Now(ctx),
            };
            world.ClanLines.Add(line);
            members = world.ClanMembers.Where(m => !m.IsClosed).ToArray();
        }
        ctx.ReplyOk();
        foreach (var member in members) member.Push("clan.msg", line);
    }

    /// <summary>
    /// Lists the users logged in to the backend, whether or not they sent "clan.login". Distinct
    /// merges several connections of one user, and sorting by id keeps the order independent of who
    /// connected first.
    /// </summary>
    private static List<object?> MemberInfos(RequestContext ctx) =>
        ctx.Backend.Connections.Where(c => c.LoggedIn).Select(c => c.UserId).Distinct().Order().Select(id => (object?)ApiWorld.UserInfo(id)).ToList();

    /// <summary>
    /// The clan as JSON text, which ClanInfo and ClanSearch send as a string, while ClanGet sends a
    /// nested object. The member count is a fixed 30 and does not follow MemberInfos.
    /// </summary>
    private static string ClanText() => JsonSerializer.Serialize(new { id = ClanId, name = ClanName, members = 30 });

    private static void ClanGet(RequestContext ctx, ApiWorld world) =>
        ctx.ReplyOk(new() { ["data"] = new Dictionary<string, object?> { ["name"] = ClanName, ["id"] = (long)ClanId }, ["info"] = MemberInfos(ctx) });

    private static void ClanInfo(RequestContext ctx, ApiWorld world)
    {
        if (Int(ctx, "id") != ClanId)
        {
            ctx.Reply("clanNotFound");
            return;
        }
        ctx.ReplyOk(new() { ["info"] = ClanText(), ["userInfos"] = MemberInfos(ctx) });
    }

    // The one clan matches a search whose every field is "name" with "=" or "like" and a fitting text.
    private static void ClanSearch(RequestContext ctx, ApiWorld world)
    {
        // A request with no fields, or with something other than a list there, is refused. An
        // empty list is accepted and matches, because All holds when there is nothing to test.
        if (ctx.Data.GetValueOrDefault("fields") is not List<object?> fields)
        {
            ctx.Reply("paramsWrong");
            return;
        }
        // Only "=" compares exactly, including case; any other operator is handled as a
        // case-insensitive search within the name. So "owl" with "like" finds the clan, but "night
        // owls" with "=" does not. A field without a text value fails the whole search.
        var matches = fields.All(f => f is Dictionary<string, object?> field && field.GetString("name") == "name" && field.GetString("value") is { } text
            && (field.GetString("oper") == "=" ? text == ClanName : ClanName.Contains(text, StringComparison.OrdinalIgnoreCase)));
        ctx.ReplyOk(new() { ["results"] = matches ? new List<object?> { ClanText() } : new List<object?>() });
    }
}
