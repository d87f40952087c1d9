/*
 * Tests the path from a connection to a logged-in account: registration when no usable credentials
 * are stored, login when there are, retries while the account is busy, and requests made around
 * the login. Each test prepares accounts, credentials and scripted replies, starts a run through
 * AuthHost, and works the main thread until an event or reply is counted. It then compares the
 * context's state with the messages the backend received. Delays run on virtual time, so a test
 * can stop just short of a retry and then step over it.
 */
using Corvane.Varno;
using Corvane.Varno.Engine;

namespace Varno.Tests.Loopback.Auth;

/// <summary>Login and registration of a context against the loopback backend.</summary>
[Collection("VarnoClient")]
public sealed class LoginTests
{
    [Fact]
    public void A_first_run_registers_and_stores_the_credentials_and_a_second_run_logs_in_with_them()
    {
        using var host = new AuthHost();
        var first = host.StartRun();
        var firstLogins = AuthHost.CountLogins(first);
        Assert.True(host.Run(first, () => firstLogins() == 1), "the first run did not log in");

        Assert.True(first.Auth.JustRegistered);
        Assert.True(first.Communicator!.LoggedIn);
        // Only the first message is compared; others may follow it on the same connection.
        Assert.Equal(["auth.registerAndLogin"], host.Received(1).Take(1));
        var registration = host.Messages("auth.registerAndLogin").Single().Envelope.Data!;
        var auths = Assert.IsType<List<object?>>(registration["auths"]);
        var device = Assert.IsType<Dictionary<string, object?>>(Assert.Single(auths));
        Assert.Equal(("dvid", "device-1"), (device["provider"], device["login"]));
        // Looking the account up by the stored uid, and checking the stored password against it,
        // shows that the client kept what the server issued.
        var account = host.Server.Users.FindByUid(host.StoredUid!)!;
        Assert.Equal(account.Id, first.Auth.UserID);
        Assert.True(host.Server.Users.CheckPassword(account, host.StoredPassword!));
        // The password lives in the credential store only.
        Assert.DoesNotContain(host.Client.Prefs.Values, v => v == host.StoredPassword);
        Assert.Equal(account.Id.ToString(), host.Client.Prefs[VarnoPrefs.GetLoginUserID("")]);
        // The registration bound the device id, so the binding has nothing left to ask.
        Assert.True(first.Auth.FindBinding<DeviceIdBinding>(false)!.IsBindDone);
        Assert.DoesNotContain(host.Messages("auth.bind"), m => (string?)m.Envelope.Data!["provider"] == "dvid");
        host.EndRun(first);

        var second = host.StartRun();
        // The user id is known before the second login is answered, as the first run saved it in
        // the preferences.
        Assert.Equal(account.Id, second.Auth.UserID);
        var secondLogins = AuthHost.CountLogins(second);
        Assert.True(host.Run(second, () => secondLogins() == 1), "the second run did not log in");
        Assert.False(second.Auth.JustRegistered);
        // Still one account, so the second run did not register another.
        Assert.Equal(1, host.Server.Users.Count);
        var login = Assert.Single(host.Messages("user.login"), m => m.Envelope.Id != 0).Envelope.Data!;
        Assert.Equal(host.StoredUid, login["login"]);
        Assert.Equal((long)VarnoClient.VARNO_VERSION, Convert.ToInt64(login["version"]));
        Assert.Equal(account.Id, second.Auth.UserID);
        host.AssertNoSecretLeaked();
    }

    /// <summary>
    /// An unknown uid and a wrong password are each tried once and then given up for a
    /// registration. Without a password no login is tried at all.
    /// </summary>
    public static TheoryData<string, string?, string[]> RejectedCredentials() => new()
    {
        // stored uid, stored password (null: none), what the backend receives on the one connection
        { "nobody-here", "pw-unknown-1", ["user.login", "auth.registerAndLogin"] },
        { "uid-known", "pw-wrong-123", ["user.login", "auth.registerAndLogin"] },
        { "uid-known", null, ["auth.registerAndLogin"] },
    };

    [Theory]
    [MemberData(nameof(RejectedCredentials))]
    public void Unusable_credentials_lead_to_a_new_registration_on_the_same_connection(string uid, string? password, string[] expected)
    {
        using var host = new AuthHost();
        var known = host.Server.Users.Add("uid-known", "pw-right-456");
        host.Client.Prefs[VarnoPrefs.GetAuthUID("")] = uid;
        if (password is not null) host.Credentials.Set(VarnoPrefs.GetAuthKey(""), password);

        var context = host.StartRun();
        var logins = AuthHost.CountLogins(context);
        Assert.True(host.Run(context, () => logins() == 1), "no login");

        // Messages after the expected ones are ignored, and the single accepted connection shows
        // that the client did not reconnect in between.
        Assert.Equal(expected, host.Received(1).Take(expected.Length));
        Assert.Single(host.Server.Accepted);
        Assert.True(context.Auth.JustRegistered);
        Assert.NotEqual(known.Id, context.Auth.UserID);
        Assert.NotEqual(uid, host.StoredUid);
        Assert.True(host.Server.Users.CheckPassword(host.Server.Users.FindByUid(host.StoredUid!)!, host.StoredPassword!));
        host.AssertNoSecretLeaked();
    }

    /// <summary>
    /// The rows are one busy reply, the highest number that still ends in a login (four), and the
    /// first that does not (five).
    /// </summary>
    [Theory]
    [InlineData("userOnline", 1)]
    [InlineData("logoutInProgress", 4)]
    [InlineData("userOnline", 5)]
    public void A_busy_account_is_retried_after_growing_delays_and_the_fifth_busy_reply_disconnects(string busyCode, int busyReplies)
    {
        using var host = new AuthHost();
        host.Server.Users.Add("uid-busy", "pw-busy-789");
        host.StoreCredentials("uid-busy", "pw-busy-789");
        host.Server.Hooks.FailNext("user.login", busyCode, busyReplies);

        var context = host.StartRun();
        var sent = 0;
        context.Auth.LoginRequested += () => sent++;
        var busySeen = 0;
        context.Communicator!.MessageReceived += (type, code, _, _) => busySeen += type == "user.login" && code == busyCode ? 1 : 0;
        var failures = new List<bool>();
        context.Communicator.ConnectionFailed += willRestore => failures.Add(willRestore);
        var logins = AuthHost.CountLogins(context);

        // Retry n comes n * 1000 ms after busy reply n. For attempt 2 the clock moves 1990 ms and
        // two logins have been sent; 10 ms later there are three. At most four retries are walked
        // through, since the fifth busy reply brings none.
        for (var attempt = 1; attempt <= Math.Min(busyReplies, 4); attempt++)
        {
            // The reply is awaited without moving the clock, so the delay is measured from the
            // moment it arrives.
            Assert.True(host.Client.Run(() => busySeen == attempt, virtualMs: 0), $"busy reply {attempt} did not arrive");
            host.Client.Advance(attempt * 1000 - 10, step: 10);
            Assert.Equal(attempt, sent);
            host.Client.Advance(10);
            Assert.Equal(attempt + 1, sent);
        }

        if (busyReplies <= 4)
        {
            Assert.True(host.Client.Run(() => logins() == 1, virtualMs: 0), "no login after the retries");
            Assert.True(context.Communicator.LoggedIn);
            Assert.Empty(failures);
        }
        else
        {
            Assert.True(host.Client.Run(() => failures.Count == 1, virtualMs: 0), "the connection was not given up");
            // False says that the connection will not be restored. The 5000 ms below cover the
            // delay a fifth retry would have if the series went on.
            Assert.Equal([false], failures);
            host.Client.Advance(5000);
            Assert.Equal(5, sent);
            Assert.Single(host.Server.Accepted);
            Assert.False(context.Communicator.Connected);
            Assert.Equal(0, logins());
        }
        // One login more than the busy replies, up to five: 1 gives 2, 4 gives 5, and 5 also gives
        // 5.
        Assert.Equal(Math.Min(busyReplies + 1, 5), host.Messages("user.login").Count(m => m.Envelope.Id != 0));
    }

    [Fact]
    public void A_retry_scheduled_on_a_dropped_connection_does_not_run_on_the_next_one()
    {
        using var host = new AuthHost();
        host.Server.Users.Add("uid-busy", "pw-busy-789");
        host.StoreCredentials("uid-busy", "pw-busy-789");
        host.Server.Hooks.FailNext("user.login", "userOnline", 1);

        var context = host.StartRun();
        var logins = AuthHost.CountLogins(context);
        var busySeen = 0;
        context.Communicator!.MessageReceived += (type, code, _, _) => busySeen += code == "userOnline" ? 1 : 0;
        Assert.True(host.Client.Run(() => busySeen == 1, virtualMs: 0), "no busy reply on the first connection");
        // The next connection's own login stays unanswered while the first connection's retry falls due.
        var gate = host.Server.Hooks.HoldReplies("user.login");
        // Owed: the drop's notice until the communicator has it (the reconnection's delay starts there), then the
        // next connection's opening and its login.
        var communicator = context.Communicator;
        var dropNoticed = false;
        communicator.ConnectionFailed += _ => dropNoticed = true;
        host.Client.ServerConnection(1).Drop();
        // Counted over all connections: the first login was answered as busy, and the second comes
        // from the new connection.
        Assert.True(host.Client.Run(() => host.Messages("user.login").Count == 2, virtualMs: 1000, owed: () => !dropNoticed || communicator.AwaitingServer),
            "the next connection sent no login");
        // The first connection's retry was due 1000 ms after its busy reply, so 1500 ms pass that
        // point for certain while the new login is still held.
        host.Client.Advance(1500);
        gate.Release();
        Assert.True(host.Run(context, () => logins() == 1), "the next connection did not log in");
        host.Client.Advance(200);

        // A retry carried over would show as a second user.login on connection 2.
        Assert.Equal(1, logins());
        Assert.Equal(1, host.Client.ServerConnection(2).Received.Count(r => r.Envelope.Type == "user.login"));
    }

    /// <summary>
    /// Runs once with a login and once with a registration, as both raise LoginRequested.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_made_while_the_login_is_sent_rides_in_the_login_batch(bool storedAccount)
    {
        using var host = new AuthHost();
        if (storedAccount)
        {
            host.Server.Users.Add("uid-batch", "pw-batch-321");
            host.StoreCredentials("uid-batch", "pw-batch-321");
        }
        var replies = new List<string>();
        // The request is made inside the LoginRequested handler, which is attached before the
        // connection starts so that the first login is caught.
        var context = host.StartRun(ctx => ctx.Auth.LoginRequested += () =>
            ctx.CreateRequest("attr.getAll", new VarnoObject())!.Request((code, _) => replies.Add(code)));
        Assert.True(host.Run(context, () => replies.Count == 1), "the batched request got no reply");

        var loginType = storedAccount ? "user.login" : "auth.registerAndLogin";
        var received = host.Client.ServerConnection(1).Received.Take(2).ToList();
        // The login has to come first in the batch, with the request right behind it.
        Assert.Equal([loginType, "attr.getAll"], received.Select(r => r.Envelope.Type));
        Assert.All(received, r => Assert.True(r.InBatch, r.Envelope.Type + " was not batched"));
        Assert.Equal(["ok"], replies);
    }

    /// <summary>
    /// The rows are a registration after which the server sends the login itself, one after which
    /// it does not, and a login to a stored account.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_request_waiting_for_login_is_sent_once_the_login_succeeds(bool storedAccount, bool serverSendsLogin)
    {
        using var host = new AuthHost(new() { SendLoginAfterRegistration = serverSendsLogin });
        if (storedAccount)
        {
            host.Server.Users.Add("uid-wait", "pw-wait-654");
            host.StoreCredentials("uid-wait", "pw-wait-654");
        }
        var replies = new List<string>();
        // The request is made before the connection is started, so it has to be kept until the
        // login is through.
        var context = host.StartRun(ctx => ctx.CreateRequest("attr.getAll", new VarnoObject())!.Request((code, _) => replies.Add(code)));
        Assert.True(host.Run(context, () => replies.Count == 1), "the waiting request got no reply");

        Assert.Equal(["ok"], replies);
        var types = host.Received(1);
        // Sent exactly once, and later than the message that logged the account in.
        Assert.Equal(1, types.Count(t => t == "attr.getAll"));
        Assert.True(types.IndexOf("attr.getAll") > types.IndexOf(storedAccount ? "user.login" : "auth.registerAndLogin"));
        Assert.Equal(storedAccount, !context.Auth.JustRegistered);
    }

    [Fact]
    public void Login_data_carries_the_stored_credentials_over_the_login_parameters_and_asks_for_packing_only_with_compression()
    {
        using var host = new AuthHost();
        host.Server.Users.Add("uid-params", "pw-params-987");
        host.StoreCredentials("uid-params", "pw-params-987");
        // The login and version given here are overridden by the stored uid and the client's own
        // version, so 99 arrives as 6. The flagCanPack entry is dropped because StartRun leaves
        // compression off by default, while the unknown entry is passed on unchanged.
        var context = host.StartRun(ctx => ctx.Config.LoginParameters = new VarnoObject
        {
            ["login"] = "from-parameters", ["version"] = 99, ["flagCanPack"] = true, ["name"] = "Player One", ["extra"] = "kept",
        });
        var logins = AuthHost.CountLogins(context);
        Assert.True(host.Run(context, () => logins() == 1));

        var data = host.Messages("user.login").Single(m => m.Envelope.Id != 0).Envelope.Data!;
        Assert.Equal("uid-params", data["login"]);
        Assert.Equal(6L, Convert.ToInt64(data["version"]));
        Assert.Equal("kept", data["extra"]);
        Assert.Equal(true, data["flagAutoJoinRoom"]);
        Assert.False(data.ContainsKey("flagCanPack"));
        // The account was added without a name, so this one comes from the login parameters.
        Assert.Equal("Player One", context.Auth.UserName);
        // The password goes into the data that is sent but must not end up in the configured
        // parameters.
        Assert.False(context.Config.LoginParameters!.ContainsKey("auth"));
        host.AssertNoSecretLeaked();
    }
}
