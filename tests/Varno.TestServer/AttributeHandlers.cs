/*
 * Answers requests that read or write user attributes, once Register has put the handlers in the
 * table under their message types. A handler checks its input first and replies with an error
 * code, or does its work and replies with the result. Single writes, steps and batches all end in
 * Store, which saves, replies and then pushes to the user's other connections; they touch only the
 * attributes of the user logged in on the connection. Get and GetMulti find their user through
 * TryTarget and may name another one. RequireLogin and TryTarget send the error reply themselves,
 * so a caller that gets false must return without replying again.
 */
using Varno.TestServer.Wire;

namespace Varno.TestServer;

/// <summary>Built-in handlers of the logged-in user's attributes.</summary>
internal static class AttributeHandlers
{
    /// <summary>
    /// Assigns through the indexer, so an entry already held under one of these types is replaced.
    /// </summary>
    public static void Register(Dictionary<string, MessageHandler> handlers)
    {
        handlers["attr.getAll"] = GetAll;
        handlers["attr.setMulti"] = SetMulti;
        handlers["attr.get"] = Get;
        handlers["attr.getMulti"] = GetMulti;
        handlers["attr.set"] = SetOne;
        handlers["attr.inc"] = ctx => Add(ctx, +1);
        handlers["attr.dec"] = ctx => Add(ctx, -1);
        handlers["auth.getAttr"] = GetByProvider;
    }

    private static void GetAll(RequestContext ctx)
    {
        if (!RequireLogin(ctx)) return;
        ctx.ReplyOk(new Dictionary<string, object?> { ["data"] = ctx.Users.GetAttributes(ctx.Connection.UserId) });
    }

    // All or nothing: a batch with one malformed element changes no attribute. The change goes
    // as "attr.changed" to the user's other connections only; echoing it to the writer could
    // overwrite a newer value the writer has queued meanwhile.
    private static void SetMulti(RequestContext ctx)
    {
        if (!RequireLogin(ctx)) return;
        if (ctx.Data.GetValueOrDefault("data") is not List<object?> elements)
        {
            ctx.Reply("paramsWrong");
            return;
        }
        var values = new List<KeyValuePair<string, object?>>(elements.Count);
        foreach (var element in elements)
        {
            // Nothing is stored until the whole loop has passed, which is what makes the batch all
            // or nothing. An element without "val" is accepted and carries null; an empty list is
            // accepted too and gets an empty "data" back.
            if (element is not Dictionary<string, object?> e || string.IsNullOrEmpty(e.GetString("key")) || e.GetString("action") != "set")
            {
                ctx.Reply("paramsWrong");
                return;
            }
            values.Add(new(e.GetString("key")!, e.GetValueOrDefault("val")));
        }
        // The reply lists every element of the request, while the push carries only what
        // SetAttributes returns as changed.
        Store(ctx, values, new Dictionary<string, object?>
        {
            ["data"] = values.Select(v => (object?)UserStore.Element(v.Key, v.Value)).ToList(),
        });
    }

    // Replies before pushing, so the writer's reply never trails another connection's news.
    private static void Store(RequestContext ctx, List<KeyValuePair<string, object?>> values, Dictionary<string, object?> reply)
    {
        int userId = ctx.Connection.UserId;
        var changed = ctx.Users.SetAttributes(userId, values);
        ctx.Backend.Log($"{ctx.Connection.LogTag} user {userId} wrote {string.Join(", ", values.Select(v => v.Key))}");
        ctx.ReplyOk(reply);
        // With nothing in the changed list, the other connections get no push.
        if (changed.Count > 0)
            ctx.Backend.PushToUser(userId, "attr.changed", new Dictionary<string, object?> { ["list"] = changed }, except: ctx.Connection);
    }

    // Reads name their user by "userID", or by "provider" and "login", or else mean the user
    // logged in here.
    private static void Get(RequestContext ctx)
    {
        string key = ctx.Data.GetString("key") ?? "";
        if (key.Length == 0)
        {
            ctx.Reply("paramsWrong");
            return;
        }
        // The key is checked first, so a request with neither a key nor a known user gets
        // "paramsWrong".
        if (!TryTarget(ctx, out int userId)) return;
        var reply = Echo(ctx, "key", "login", "provider", "userID");
        reply["val"] = ctx.Users.GetAttribute(userId, key);
        ctx.ReplyOk(reply);
    }

    private static void GetMulti(RequestContext ctx)
    {
        if (ctx.Data.GetValueOrDefault("keys") is not List<object?> keys || keys.Any(k => k is not string))
        {
            ctx.Reply("paramsWrong");
            return;
        }
        if (!TryTarget(ctx, out int userId)) return;
        var reply = Echo(ctx, "login", "provider", "tag", "userID");
        // Repeated keys are answered once: "a", "b", "a" gives two elements.
        reply["data"] = keys.Cast<string>().Distinct(StringComparer.Ordinal)
            .Select(k => (object?)UserStore.Element(k, ctx.Users.GetAttribute(userId, k))).ToList();
        ctx.ReplyOk(reply);
    }

    private static void SetOne(RequestContext ctx)
    {
        if (!RequireLogin(ctx)) return;
        string key = ctx.Data.GetString("key") ?? "";
        if (key.Length == 0)
        {
            ctx.Reply("paramsWrong");
            return;
        }
        Write(ctx, key, ctx.Data.GetValueOrDefault("val"));
    }

    // An attribute that is missing counts as 0; one that holds anything but an integer is refused.
    private static void Add(RequestContext ctx, int sign)
    {
        if (!RequireLogin(ctx)) return;
        string key = ctx.Data.GetString("key") ?? "";
        object? current = ctx.Users.GetAttribute(ctx.Connection.UserId, key);
        // The empty key is refused here, after the read above but before any write.
        if (key.Length == 0 || !ctx.Data.TryGetValue("val", out var rawStep) || !WireValues.TryGetInt64(rawStep, out long step)
            || current is not null && !WireValues.TryGetInt64(current, out _))
        {
            ctx.Reply("paramsWrong");
            return;
        }
        // Only null or an integer gets past the check above, so the returned flag needs no test.
        WireValues.TryGetInt64(current, out long value);
        // With 5 stored and a "val" of 3, attr.inc writes 8 and attr.dec writes 2; a negative
        // "val" turns the direction round. Overflow wraps instead of throwing: long.MaxValue plus
        // 1 becomes long.MinValue.
        Write(ctx, key, unchecked(value + sign * step));
    }

    /// <summary>
    /// The reply is the element itself, not wrapped in a "data" list as in SetMulti.
    /// </summary>
    private static void Write(RequestContext ctx, string key, object? value) =>
        Store(ctx, [new(key, value)], UserStore.Element(key, value));

    /// <summary>
    /// Needs no login on the connection, because the owner comes from the "provider" and "login" in
    /// the request.
    /// </summary>
    private static void GetByProvider(RequestContext ctx)
    {
        string provider = ctx.Data.GetString("provider") ?? "", login = ctx.Data.GetString("login") ?? "", key = ctx.Data.GetString("key") ?? "";
        if (provider.Length == 0 || login.Length == 0 || key.Length == 0)
        {
            ctx.Reply("paramsWrong");
            return;
        }
        int owner = ctx.Users.FindBinding(provider, login);
        if (owner == 0)
        {
            ctx.Reply("noSuchAuth");
            return;
        }
        ctx.ReplyOk(new Dictionary<string, object?>
        {
            ["name"] = ctx.Users.Find(owner)?.Name ?? "",
            ["key"] = key,
            ["val"] = ctx.Users.GetAttribute(owner, key),
        });
    }

    /// <summary>
    /// The first match decides: a nonzero "userID", then "provider" with "login" when both are
    /// filled, then the connection's own user. On false the error has been sent and userId is 0.
    /// </summary>
    private static bool TryTarget(RequestContext ctx, out int userId)
    {
        long named = ctx.Data.GetInt64("userID");
        string? provider = ctx.Data.GetString("provider"), login = ctx.Data.GetString("login");
        // Clamping keeps the cast from wrapping onto another user's id: 4294967297 would become 1,
        // but is looked up as int.MaxValue. Negative ids are looked up as 0.
        if (named != 0) userId = ctx.Users.Find((int)Math.Clamp(named, 0, int.MaxValue))?.Id ?? 0;
        else if (!string.IsNullOrEmpty(provider) && !string.IsNullOrEmpty(login)) userId = ctx.Users.FindBinding(provider, login);
        else if (ctx.Connection.LoggedIn) userId = ctx.Connection.UserId;
        else
        {
            ctx.Reply(ctx.Backend.Options.NotLoggedInErrorCode);
            userId = 0;
            return false;
        }
        if (userId != 0) return true;
        ctx.Reply("noSuchUser");
        return false;
    }

    /// <summary>
    /// Copies the named request fields into a new reply; a field the request lacks stays absent
    /// rather than null.
    /// </summary>
    private static Dictionary<string, object?> Echo(RequestContext ctx, params string[] keys)
    {
        var reply = new Dictionary<string, object?>();
        foreach (var key in keys)
            if (ctx.Data.TryGetValue(key, out var value)) reply[key] = value;
        return reply;
    }

    private static bool RequireLogin(RequestContext ctx)
    {
        if (ctx.Connection.LoggedIn) return true;
        ctx.Reply(ctx.Backend.Options.NotLoggedInErrorCode);
        return false;
    }
}
