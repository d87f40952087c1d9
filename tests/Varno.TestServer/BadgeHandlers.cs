using System.Runtime.CompilerServices;

namespace Varno.TestServer;

/// <summary>
/// The badges of each user: "badgeV2.get" answers the full list, and a won level ("wins" growing through
/// "logic.incVar") moves the "puzzler" badge, which the user hears as "badgeV2.progress" and, at each target,
/// "badgeV2.level".
/// </summary>
internal static class BadgeHandlers
{
    /// <summary>One badge of the catalogue: its id, name, the progress it starts from and its level targets.</summary>
    internal static readonly (int Id, string StringId, int Start, int[] Targets)[] Catalogue =
    [
        (1, "firstSteps", 0, [1]),
        (2, "puzzler", 0, [3, 10, 25]),
    ];

    private const int PuzzlerId = 2;

    private sealed class State
    {
        public readonly object Gate = new();
        public readonly Dictionary<(int User, int Badge), int> Progress = new();
    }

    private static readonly ConditionalWeakTable<ApiWorld, State> states = new();

    public static void Register(Dictionary<string, MessageHandler> handlers)
    {
        handlers["badgeV2.get"] = ctx =>
        {
            if (!ctx.Connection.LoggedIn)
            {
                ctx.Reply(ctx.Backend.Options.NotLoggedInErrorCode);
                return;
            }
            var state = StateOf(ctx);
            var list = new List<object?>();
            lock (state.Gate)
                foreach (var badge in Catalogue) list.Add(Record(badge, state.Progress.GetValueOrDefault((ctx.Connection.UserId, badge.Id), badge.Start)));
            ctx.ReplyOk(new() { ["list"] = list });
        };
    }

    /// <summary>A logic variable grew: "wins" counts towards the puzzler badge.</summary>
    internal static void OnLogicProgress(RequestContext ctx, string name, int oldValue, int value)
    {
        if (name != "wins" || value <= oldValue) return;
        var badge = Catalogue.Single(b => b.Id == PuzzlerId);
        var state = StateOf(ctx);
        int before, after;
        lock (state.Gate)
        {
            before = state.Progress.GetValueOrDefault((ctx.Connection.UserId, badge.Id), badge.Start);
            after = before + value - oldValue;
            state.Progress[(ctx.Connection.UserId, badge.Id)] = after;
        }
        ctx.Connection.Push("badgeV2.progress", new() { ["id"] = (long)badge.Id, ["progress"] = (long)after });
        if (Level(badge, after) > Level(badge, before)) ctx.Connection.Push("badgeV2.level", Record(badge, after));
    }

    private static State StateOf(RequestContext ctx) => states.GetValue(ApiWorld.Of(ctx.Backend), static _ => new State());

    private static int Level((int Id, string StringId, int Start, int[] Targets) badge, int progress) =>
        badge.Targets.Count(t => progress >= t);

    // The level reached, with the bounds of the level being worked on (the last one once all are reached).
    private static Dictionary<string, object?> Record((int Id, string StringId, int Start, int[] Targets) badge, int progress)
    {
        var level = Level(badge, progress);
        var start = level == 0 ? badge.Start : badge.Targets[Math.Min(level, badge.Targets.Length) - 1];
        var target = badge.Targets[Math.Min(level, badge.Targets.Length - 1)];
        return new()
        {
            ["id"] = (long)badge.Id, ["stringID"] = badge.StringId, ["level"] = (long)level,
            ["progress"] = (long)progress, ["start"] = (long)start, ["target"] = (long)target,
        };
    }
}
