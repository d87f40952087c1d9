using Varno.TestServer.Wire;

namespace Varno.TestServer;

/// <summary>Built-in handlers of the logged-in user's attributes.</summary>
internal static class AttributeHandlers
{
    public static void Register(Dictionary<string, MessageHandler> handlers)
    {
        handlers["attr.getAll"] = GetAll;
        handlers["attr.setMulti"] = SetMulti;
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
            if (element is not Dictionary<string, object?> e || string.IsNullOrEmpty(e.GetString("key")) || e.GetString("action") != "set")
            {
                ctx.Reply("paramsWrong");
                return;
            }
            values.Add(new(e.GetString("key")!, e.GetValueOrDefault("val")));
        }
        int userId = ctx.Connection.UserId;
        var changed = ctx.Users.SetAttributes(userId, values);
        ctx.ReplyOk(new Dictionary<string, object?>
        {
            ["data"] = values.Select(v => (object?)UserStore.Element(v.Key, v.Value)).ToList(),
        });
        if (changed.Count > 0)
            ctx.Backend.PushToUser(userId, "attr.changed", new Dictionary<string, object?> { ["list"] = changed }, except: ctx.Connection);
    }

    private static bool RequireLogin(RequestContext ctx)
    {
        if (ctx.Connection.LoggedIn) return true;
        ctx.Reply(ctx.Backend.Options.NotLoggedInErrorCode);
        return false;
    }
}
