using Varno.TestServer.Wire;

namespace Varno.TestServer;

/// <summary>Built-in handlers of login, registration and provider bindings.</summary>
internal static class AuthHandlers
{
    public static void Register(Dictionary<string, MessageHandler> handlers)
    {
        handlers["user.login"] = Login;
        handlers["auth.registerAndLogin"] = RegisterAndLogin;
        handlers["auth.exists"] = Exists;
        handlers["auth.bind"] = Bind;
        handlers["auth.reset"] = Reset;
    }

    /// <summary>The data of a successful login: the user id and the connection id.</summary>
    public static Dictionary<string, object?> LoginData(ServerConnection connection) => new()
    {
        ["id"] = (long)connection.UserId,
        ["connectionID"] = connection.ConnectionId,
    };

    private static void Login(RequestContext ctx)
    {
        if (ctx.Connection.LoggedIn)
        {
            ctx.Reply("alreadyLoggedIn", LoginData(ctx.Connection));
            return;
        }
        string? uid = ctx.Data.GetString("login"), password = ctx.Data.GetString("auth");
        if (!TryAuthenticate(ctx, uid, password, out var user)) return;
        ctx.Backend.LogIn(ctx.Connection, user.Id, ctx.Data.GetBool("flagCanPack"));
        ctx.ReplyOk(LoginData(ctx.Connection));
    }

    // Always a new account. A provider login that already belongs to an account stays with it
    // and is left out of "authsBinded": the client's binding then finds it taken and reports a
    // collision, and no account is ever handed over on the strength of a device id alone.
    private static void RegisterAndLogin(RequestContext ctx)
    {
        if (ctx.Connection.LoggedIn)
        {
            ctx.Reply("alreadyLoggedIn", LoginData(ctx.Connection));
            return;
        }
        var user = ctx.Users.Register(ctx.Data.GetString("name") ?? "", out var password);
        long now = ctx.Backend.Options.Time.GetUtcNow().ToUnixTimeSeconds();
        ctx.Users.SetAttributes(user.Id, [new("regTS", now)]);

        var bound = new List<object?>();
        foreach (var auth in (ctx.Data.GetValueOrDefault("auths") as List<object?> ?? []).OfType<Dictionary<string, object?>>())
        {
            string? provider = auth.GetString("provider"), login = auth.GetString("login");
            if (string.IsNullOrEmpty(provider) || string.IsNullOrEmpty(login)) continue;
            if (ctx.Users.FindBinding(provider, login) != 0) continue;
            ctx.Users.Bind(provider, login, user.Id);
            bound.Add(new Dictionary<string, object?> { ["provider"] = provider });
        }

        ctx.Backend.LogIn(ctx.Connection, user.Id, ctx.Data.GetBool("flagCanPack"));
        if (ctx.Backend.Options.SendLoginAfterRegistration)
            ctx.Connection.Deliver(new Envelope("user.login", 0, LoginData(ctx.Connection), Envelope.Ok), ctx.Message.Encoding);
        ctx.ReplyOk(new Dictionary<string, object?>
        {
            ["id"] = (long)user.Id,
            ["uid"] = user.Uid,
            ["password"] = password,
            ["registrationDone"] = true,
            ["authsBinded"] = bound,
        });
    }

    private static void Exists(RequestContext ctx)
    {
        if (!TryProviderLogin(ctx, out var provider, out var login)) return;
        int owner = ctx.Users.FindBinding(provider, login);
        if (owner == 0)
        {
            ctx.Reply("noSuchAuth");
            return;
        }
        // "Same" is judged against the user logged in here, else against the id the request names.
        long me = ctx.Connection.LoggedIn ? ctx.Connection.UserId : ctx.Data.GetInt64("userID");
        ctx.ReplyOk(new Dictionary<string, object?>
        {
            ["isSame"] = owner == me,
            ["name"] = ctx.Users.Find(owner)?.Name ?? "",
        });
    }

    // Binding needs the account's own uid and password, so it may also move a login that
    // another account holds (what a client does when told to bind collisions anyway).
    private static void Bind(RequestContext ctx)
    {
        if (!TryProviderLogin(ctx, out var provider, out var login)) return;
        string? uid = ctx.Data.GetString("loginInt"), password = ctx.Data.GetString("authInt");
        if (!TryAuthenticate(ctx, uid, password, out var user)) return;
        ctx.Users.Bind(provider, login, user.Id, ctx.Data.GetString("auth"));
        ctx.ReplyOk();
    }

    // The client sends a provider secret only for providers that have one; a login without a
    // secret proves nothing, so it never yields the account's credentials.
    private static void Reset(RequestContext ctx)
    {
        if (!TryProviderLogin(ctx, out var provider, out var login)) return;
        int owner = ctx.Users.FindBinding(provider, login);
        if (owner == 0)
        {
            ctx.Reply("noSuchAuth");
            return;
        }
        if (!ctx.Users.CheckBindingSecret(provider, login, ctx.Data.GetString("auth") ?? ""))
        {
            ctx.Reply("loginDataWrong");
            return;
        }
        var user = ctx.Users.Find(owner)!;
        string password = ctx.Users.ResetPassword(user);
        ctx.ReplyOk(new Dictionary<string, object?> { ["uid"] = user.Uid, ["password"] = password });
    }

    private static bool TryProviderLogin(RequestContext ctx, out string provider, out string login)
    {
        provider = ctx.Data.GetString("provider") ?? "";
        login = ctx.Data.GetString("login") ?? "";
        if (provider.Length > 0 && login.Length > 0) return true;
        ctx.Reply("paramsWrong");
        return false;
    }

    // The account named by a uid and password, or the reply that says why there is none.
    private static bool TryAuthenticate(RequestContext ctx, string? uid, string? password, out UserRecord user)
    {
        user = null!;
        if (string.IsNullOrEmpty(uid) || string.IsNullOrEmpty(password))
        {
            ctx.Reply("paramsWrong");
            return false;
        }
        var found = ctx.Users.FindByUid(uid);
        if (found is null)
        {
            ctx.Reply("noSuchUser");
            return false;
        }
        if (!ctx.Users.CheckPassword(found, password))
        {
            ctx.Reply("loginDataWrong");
            return false;
        }
        user = found;
        return true;
    }
}
