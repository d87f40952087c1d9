/*
 * Exercises registration, login, binding of outside logins and password reset through the
 * backend's wire requests. Most tests get an account from NewUserAsync, act from the same or a
 * fresh connection, and check the reply's error code along with the state left in Backend.Users or
 * Backend.Accepted. Fresh connections matter because a connection that is already logged in
 * refuses another login. BindData supplies a valid bind request that tests alter one field at a
 * time.
 */
namespace Varno.Tests.Loopback.Server;

public sealed class AuthTests : BackendTestBase
{
    [Fact]
    public async Task TestRegistrationLogsInAndItsCredentialsLogInAgain()
    {
        var first = await ConnectAsync();
        // Sends without waiting for the matching reply, so that the two receives below see the
        // messages in their order of arrival.
        int id = first.NextId();
        await first.SendAsync(WireClient.Request("auth.registerAndLogin", id, new()
        {
            ["auths"] = new List<object?> { new Dictionary<string, object?> { ["provider"] = "dvid", ["login"] = "device-1" } },
            ["flagAutoJoinRoom"] = true,
        }));

        // The login message comes first, so the client counts as logged in when the
        // registration reply makes it raise its login event.
        var login = await first.ReceiveAsync();
        // Id 0 marks a message that answers no request; the registration reply carries the id that
        // was sent.
        Assert.Equal(("user.login", 0L, "ok"), (login.Type, login.Id, login.ErrorCode));
        var registration = await first.ReceiveAsync();
        Assert.Equal(("auth.registerAndLogin", (long)id, "ok"), (registration.Type, registration.Id, registration.ErrorCode));
        Assert.Equal(registration.Data["id"], login.Data["id"]);
        Assert.Equal(true, registration.Data["registrationDone"]);
        var bound = Assert.IsType<Dictionary<string, object?>>(Assert.Single((List<object?>)registration.Data["authsBinded"]!));
        Assert.Equal("dvid", bound["provider"]);

        var second = await ConnectAsync();
        var again = await LoginAsync(second, (string)registration.Data["uid"]!, (string)registration.Data["password"]!);
        Assert.Equal("ok", again.ErrorCode);
        Assert.Equal(registration.Data["id"], again.Data["id"]);
        // The account is the same but the connection is not, so the connection ids have to differ.
        Assert.NotEqual(login.Data["connectionID"], again.Data["connectionID"]);
    }

    // A null uid stands for the registered account's own uid.
    [Theory]
    [InlineData("nobody", "secret", "noSuchUser")]
    [InlineData(null, "not-the-password", "loginDataWrong")]
    [InlineData(null, null, "paramsWrong")]
    [InlineData("", "secret", "paramsWrong")]
    public async Task TestBadLoginIsRefusedWithItsCode(string? uid, string? password, string expected)
    {
        var (_, account) = await NewUserAsync();
        var client = await ConnectAsync();
        // Only null is replaced by the real uid; the "" row is sent as it is and must give
        // "paramsWrong". A null password leaves the "auth" key out altogether.
        var data = new Dictionary<string, object?> { ["login"] = uid ?? account.Uid };
        if (password is not null) data["auth"] = password;

        var reply = await client.RequestAsync("user.login", data);

        Assert.Equal(expected, reply.ErrorCode);
        // The last accepted connection is the one that tried to log in; the one before it belongs
        // to the registered account and is logged in.
        Assert.False(Backend.Accepted[^1].LoggedIn);
    }

    [Fact]
    public async Task TestSecondLoginOnOneConnectionIsAlreadyLoggedIn()
    {
        var (client, account) = await NewUserAsync();

        // Registration has already logged this connection in, so even the right credentials are
        // refused. The reply still names the account in use.
        var reply = await LoginAsync(client, account.Uid, account.Password);

        Assert.Equal("alreadyLoggedIn", reply.ErrorCode);
        Assert.Equal((long)account.UserId, reply.Data["id"]);
    }

    [Fact]
    public async Task TestBusyAnswersAreScriptedThenLoginGoesThrough()
    {
        var (_, account) = await NewUserAsync();
        // Scripts the answer to the next two logins only; the third reaches the real login code.
        Backend.Hooks.FailNext("user.login", "userOnline", count: 2);
        var client = await ConnectAsync();

        var codes = new List<string?>();
        // All three attempts use one connection, so a busy answer must leave it open and able to
        // log in.
        for (int i = 0; i < 3; i++) codes.Add((await LoginAsync(client, account.Uid, account.Password)).ErrorCode);

        Assert.Equal(["userOnline", "userOnline", "ok"], codes);
    }

    [Fact]
    public async Task TestBindingCollisionThenBindMovesTheLogin()
    {
        var (firstClient, first) = await NewUserAsync();
        Assert.Equal("ok", (await firstClient.RequestAsync("auth.bind", BindData(first, "fb", "fb-7"))).ErrorCode);
        var (secondClient, second) = await NewUserAsync();

        // "isSame" tells whether the binding belongs to the asking account: false for the second
        // user, true for the first. That is how a client notices the collision before it binds.
        var seen = await secondClient.RequestAsync("auth.exists", new() { ["provider"] = "fb", ["login"] = "fb-7" });
        Assert.Equal(("ok", false), (seen.ErrorCode, seen.Data["isSame"]));
        var own = await firstClient.RequestAsync("auth.exists", new() { ["provider"] = "fb", ["login"] = "fb-7" });
        Assert.Equal(("ok", true), (own.ErrorCode, own.Data["isSame"]));

        Assert.Equal("ok", (await secondClient.RequestAsync("auth.bind", BindData(second, "fb", "fb-7"))).ErrorCode);
        var moved = await secondClient.RequestAsync("auth.exists", new() { ["provider"] = "fb", ["login"] = "fb-7" });
        Assert.Equal(true, moved.Data["isSame"]);
        // A login has one owner, so binding it again moves it from the first account to the second
        // instead of failing.
        Assert.Equal(second.UserId, Backend.Users.FindBinding("fb", "fb-7"));
    }

    [Fact]
    public async Task TestRegistrationLeavesATakenDeviceLoginWithItsAccount()
    {
        var first = await ConnectAsync();
        var owner = await RegisterAsync(first, ("dvid", "device-1"));
        var second = await ConnectAsync();

        // Registering with a device login that is taken still succeeds, but makes a new account
        // with nothing bound. Unlike "auth.bind" it must not move the login, or a new registration
        // would cut the owner off from the account.
        var reply = await second.RequestAsync("auth.registerAndLogin", new()
        {
            ["auths"] = new List<object?> { new Dictionary<string, object?> { ["provider"] = "dvid", ["login"] = "device-1" } },
        });

        Assert.Equal("ok", reply.ErrorCode);
        Assert.NotEqual((long)owner.UserId, reply.Data["id"]);
        Assert.Empty((List<object?>)reply.Data["authsBinded"]!);
        Assert.Equal(owner.UserId, Backend.Users.FindBinding("dvid", "device-1"));
    }

    public static TheoryData<string, string> BadBinds => new()
    {
        { "wrong password", "loginDataWrong" },
        { "unknown uid", "noSuchUser" },
        { "no provider", "paramsWrong" },
    };

    [Theory]
    [MemberData(nameof(BadBinds))]
    public async Task TestBindWithoutTheAccountsCredentialsIsRefused(string situation, string expected)
    {
        var (client, account) = await NewUserAsync();
        var data = BindData(account, "fb", "fb-9");
        // The situation text picks the one field to spoil, so it must match a BadBinds row
        // exactly; otherwise the request stays valid.
        if (situation == "wrong password") data["authInt"] = "guess";
        if (situation == "unknown uid") data["loginInt"] = "nobody";
        if (situation == "no provider") data.Remove("provider");

        Assert.Equal(expected, (await client.RequestAsync("auth.bind", data)).ErrorCode);
        // FindBinding gives 0 when no account holds the login, so a refused bind has left nothing
        // behind.
        Assert.Equal(0, Backend.Users.FindBinding("fb", "fb-9"));
    }

    [Theory]
    [InlineData(null, "loginDataWrong")]
    [InlineData("", "loginDataWrong")]
    [InlineData("other-token", "loginDataWrong")]
    [InlineData("fb-token", "ok")]
    public async Task TestResetHandsOutCredentialsOnlyForTheBindingsSecret(string? shown, string expected)
    {
        var (client, account) = await NewUserAsync();
        var bind = BindData(account, "fb", "fb-5");
        // This secret is stored with the binding, and a reset must show it again. BindData leaves
        // it out, so it is added here.
        bind["auth"] = "fb-token";
        Assert.Equal("ok", (await client.RequestAsync("auth.bind", bind)).ErrorCode);
        var stranger = await ConnectAsync();
        var data = new Dictionary<string, object?> { ["provider"] = "fb", ["login"] = "fb-5" };
        // The null row sends no "auth" key at all, while the "" row sends an empty one. Both must
        // be refused just like a wrong token.
        if (shown is not null) data["auth"] = shown;

        var reply = await stranger.RequestAsync("auth.reset", data);

        Assert.Equal(expected, reply.ErrorCode);
        if (expected != "ok")
        {
            // A refusal must not carry the password along with the error code.
            Assert.False(reply.Data.ContainsKey("password"));
            return;
        }
        Assert.Equal(account.Uid, reply.Data["uid"]);
        // A reset replaces the password: the new one logs in and the old one stops working. Each
        // attempt gets its own connection, because after the first success another login there
        // would answer "alreadyLoggedIn".
        var viaNew = await ConnectAsync();
        Assert.Equal("ok", (await LoginAsync(viaNew, account.Uid, (string)reply.Data["password"]!)).ErrorCode);
        var viaOld = await ConnectAsync();
        Assert.Equal("loginDataWrong", (await LoginAsync(viaOld, account.Uid, account.Password)).ErrorCode);
    }

    [Fact]
    public async Task TestExistsOfAnUnknownLoginIsNoSuchAuth()
    {
        // The connection isn't logged in, so "auth.exists" has to answer before any login.
        var client = await ConnectAsync();

        var reply = await client.RequestAsync("auth.exists", new() { ["provider"] = "dvid", ["login"] = "never-seen" });

        Assert.Equal("noSuchAuth", reply.ErrorCode);
    }

    /// <summary>
    /// "login" is the outside login to bind, while "loginInt" and "authInt" are the account's own
    /// uid and password, which the server checks before it binds.
    /// </summary>
    private static Dictionary<string, object?> BindData(Account account, string provider, string login) => new()
    {
        ["provider"] = provider,
        ["login"] = login,
        ["loginInt"] = account.Uid,
        ["authInt"] = account.Password,
    };
}
