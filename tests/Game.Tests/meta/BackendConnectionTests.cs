/*
 * Runs the game against a backend on the loopback interface and compares the device's state with
 * the attributes on the server. BackendRig owns the backend, the game runs and their data folders,
 * so a test can stop the backend, end a run or start a second one with the same account. The usual
 * path is a login, a first read of the attributes and a merge; after that, changes in the game's
 * state are sent without a further call. Game time is stepped while the sockets are real, so
 * results are polled with a limit and not expected after a fixed number of steps.
 */
using System.Text.Json;
using Corvane.Varno;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests.Meta;

/// <summary>The game against the loopback backend: registration, the first-login merge, outages and the reconnect.</summary>
[Collection("Backend")]
public sealed class BackendConnectionTests : IDisposable
{
    private readonly BackendRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Put together anew on each read. As the message of an assertion it is evaluated after the
    /// condition, so it shows both logs as they stood when the wait ended.
    /// </summary>
    private string Log => string.Join("\n", rig.Host.Log.Select(l => l.Text)) + "\n--- backend ---\n" + string.Join("\n", rig.BackendLog);

    /// <summary>
    /// Counts whole lines that match exactly, over the log of the current run.
    /// </summary>
    private int Count(string line) => rig.Host.Log.Count(l => l.Text == line);

    /// <summary>
    /// Read from the preferences of the current run, so it is empty until the device has registered
    /// and follows the rig to the next run.
    /// </summary>
    private string Uid => rig.Host.Loop.Preferences!.GetString(VarnoPrefs.GetAuthUID(""), "");

    /// <summary>
    /// The flag stays set from the start until the first login has been merged, including while no
    /// connection succeeds or the first read has failed. A false value therefore means that the
    /// merge is done.
    /// </summary>
    private bool Merged() => !Network.Instance.ProcessingLogin;

    /// <summary>The analytics events the game analytics stand-in received, by name, with their parameters.</summary>
    private List<JsonElement> Events(string name)
    {
        var path = Path.Combine(rig.Host.DataFolder, "sdk", "bytebrew.jsonl");
        // Without a file no event has arrived yet; the empty list lets callers poll.
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(r => r.GetProperty("op").GetString() == "newCustomEvent")
            .Select(r => r.GetProperty("args"))
            .Where(a => a.GetProperty("name").GetString() == name)
            .Select(a => a.GetProperty("parameters").Clone())
            .ToList();
    }

    [Fact]
    public void TestAFreshInstallRegistersAndItsProgressReachesTheServersAttributes()
    {
        rig.StartBackend();
        var ids = new List<string>();
        rig.StartRun(rig.NewFolder(), f => f.Remote["startTips"] = "3");
        // Subscribed after the run is created but before the rig plays any time, so the first
        // login is still caught.
        Server.LoggedIn += ids.Add;

        Assert.True(rig.Until(Merged, 1200), "no merge after the first login:\n" + Log);
        Assert.NotEqual("", Uid);
        var user = rig.Backend!.Users.FindByUid(Uid)!;
        Assert.Equal([user.Id.ToString()], ids);
        // The first values of a new account are the device's, written back by the merge.
        Assert.True(rig.Until(() => rig.ServerAttribute(Uid, "tipMoney") == 3, 120), Log);
        Assert.Equal(1, rig.ServerAttribute(Uid, "maxLevel"));

        // No save or send is called here. Setting the values is enough for the server to get them,
        // and the best level follows the current one to 4.
        GameState.Level = 4;
        GameState.TipMoney.Value = 12;
        CharacterLevels.IncreaseCharacterProgress(1);
        Assert.True(rig.Until(() => rig.ServerAttribute(Uid, "maxLevel") == 4 && rig.ServerAttribute(Uid, "tipMoney") == 12
            && rig.ServerAttribute(Uid, "charProgress") == 1, 120), Log);
        Assert.Equal(1, rig.ServerAttribute(Uid, "charLevel"));

        rig.Play(0.1);
        Assert.Equal(user.Id, rig.Host.Loop.Preferences!.GetInt(Prefs.UserId, 0));
        Assert.Contains("Logged in, userID = " + user.Id, rig.Host.Log.Select(l => l.Text));
        Assert.Contains(rig.BackendLog, l => l.EndsWith("logged in as user " + user.Id, StringComparison.Ordinal));
        Assert.DoesNotContain(rig.BackendLog, l => l.Contains("client-test", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Host.Log, l => l.Text.Contains("client-test", StringComparison.Ordinal));
        // A registration of a fetched configuration is the first session; no other profile was stored here.
        Assert.Contains(rig.Run!.Recorded("logEvent"), r => r.Contains("\"first_session\"", StringComparison.Ordinal));
        Assert.True(rig.Until(() => Events("Server login").Count == 1, 120), Log);
        Assert.Equal(("success", "n/a"), (Events("Server login")[0].GetProperty("result").GetString(), Events("Server login")[0].GetProperty("type").GetString()));
        Assert.Empty(Events("Change profile"));
    }

    [Fact]
    public void TestASecondInstallOfTheSameAccountTakesTheLargerLevelAndTipMoneyAndGivesTheServerItsOwnLargerOnes()
    {
        rig.StartBackend();
        var first = rig.NewFolder();
        rig.StartRun(first);
        Assert.True(rig.Until(Merged, 1200), Log);
        GameState.Level = 9;
        GameState.TipMoney.Value = 20;
        UserData.Instance.CharLevel.Value = 4;
        Assert.True(rig.Until(() => rig.ServerAttribute(Uid, "maxLevel") == 9 && rig.ServerAttribute(Uid, "charLevel") == 4, 120), Log);
        // The first run ends before its account is read from the folder and handed to a second
        // device.
        rig.EndRun();

        var account = BackendRig.StoredAccount(first);
        var second = rig.NewFolder();
        BackendRig.StoreAccount(second, account);
        rig.StartRun(second, f =>
        {
            // The device starts with level 3, 30 tip money and character level 2 against 9, 20 and
            // 4 on the server. Each value is merged by itself and the larger one wins, which gives
            // 9, 30 and 4.
            f.Prefs.SetInt(Prefs.MaxLevel, 3);
            f.Prefs.SetInt(Prefs.TipMoney, 30);
            f.Prefs.SetInt(UserData.CharLevelKey, 2);
            // A stored id that differs from the account's own makes the login count as a change of
            // profile.
            f.Prefs.SetInt(Prefs.UserId, 77);
        });
        Assert.True(rig.Until(Merged, 1200), Log);

        Assert.Equal(account.Uid, Uid);
        Assert.Equal((9, 30, 4), (GameState.MaxLevel, GameState.TipMoney.Value, UserData.Instance.CharLevel.Value));
        Assert.Equal((9, 30, 4), (rig.Host.Loop.Preferences!.GetInt(Prefs.MaxLevel, 0), rig.Host.Loop.Preferences.GetInt(Prefs.TipMoney, 0),
            rig.Host.Loop.Preferences.GetInt(UserData.CharLevelKey, 0)));
        // Tip money is the one value where the device was ahead, so the server's 20 must rise to
        // 30 while its other two stay.
        Assert.True(rig.Until(() => rig.ServerAttribute(account.Uid, "tipMoney") == 30, 120), Log);
        Assert.Equal((9L, 4L), (rig.ServerAttribute(account.Uid, "maxLevel"), rig.ServerAttribute(account.Uid, "charLevel")));
        // The second install logged in to the existing account and did not register a new one.
        Assert.Equal(1, rig.Backend!.Users.Count);
        // The device last played another profile; an existing account's login is no first session.
        var id = rig.Backend.Users.FindByUid(account.Uid)!.Id;
        Assert.True(rig.Until(() => Events("Change profile").Count == 1, 120), Log);
        Assert.Equal(id.ToString(), Events("Change profile")[0].GetProperty("toUser").GetString());
        Assert.Equal(id, rig.Host.Loop.Preferences.GetInt(Prefs.UserId, 0));
        Assert.DoesNotContain(rig.Run!.Recorded("logEvent"), r => r.Contains("\"first_session\"", StringComparison.Ordinal));
    }

    [Fact]
    public void TestTheLaterDailyBonusClaimWinsOnBothSides()
    {
        rig.StartBackend();
        var first = rig.NewFolder();
        long claimed = 0;
        rig.StartRun(first, f =>
        {
            // The claim is two hours old by the fixture's clock, counted in seconds. It is later
            // than the second device's claim below, which is three days older still.
            claimed = GameState.GetTimestamp(f.Host.Clock.GetUtcNow().UtcDateTime) - 2 * 3600;
            f.Prefs.SetString(Prefs.DailyBonusReceivedTimestamp, claimed.ToString());
            f.Prefs.SetInt(Prefs.DailyBonusDay, 3);
        });
        Assert.True(rig.Until(Merged, 1200), Log);
        // The claim made on this device reaches the server with its day.
        Assert.True(rig.Until(() => rig.ServerAttribute(Uid, "dailyBonusReceivedTS") == claimed && rig.ServerAttribute(Uid, "dailyBonusDay") == 3, 120), Log);
        rig.EndRun();

        var account = BackendRig.StoredAccount(first);
        var second = rig.NewFolder();
        BackendRig.StoreAccount(second, account);
        rig.StartRun(second, f => f.Prefs.SetString(Prefs.DailyBonusReceivedTimestamp, (claimed - 3 * 86400).ToString()));
        Assert.True(rig.Until(Merged, 1200), Log);

        // The other device's older claim gives way to the server's later one.
        Assert.Equal(claimed, GameState.GetTimestamp(GameState.DailyBonusReceivedTime));
        Assert.Equal(claimed.ToString(), rig.Host.Loop.Preferences!.GetString(Prefs.DailyBonusReceivedTimestamp, ""));
        // After the merge the bonus counts as claimed two hours ago, so it is not ready. With the
        // device's own older claim it would have been more than three days.
        Assert.False(GameState.CheckDailyBonusReady());
        // Leaves a second in which a wrong write of the older claim could reach the server before
        // the check.
        rig.Play(1);
        Assert.Equal(claimed, rig.ServerAttribute(account.Uid, "dailyBonusReceivedTS"));
    }

    [Fact]
    public void TestProgressMadeWhileTheBackendIsDownIsKeptAndMergedOnceItComesUp()
    {
        rig.StartBackend();
        // The backend is stopped before the run begins, so the first attempts to connect already
        // fail.
        rig.StopBackend();
        rig.StartRun(rig.NewFolder());

        rig.Play(12);
        GameState.Level = 6;
        GameState.TipMoney.Value = 15;
        rig.Play(3);
        // Every failure is followed by another attempt three seconds on, also once the communicator gave up.
        Assert.True(Count("[Server] OnConnectionFailed") >= 4, Log);
        Assert.Contains("Connection failed", rig.Host.Log.Select(l => l.Text));
        Assert.True(Network.Instance.ProcessingLogin);
        // Progress goes into the preferences at once, without waiting for a login, so it is there
        // for the later merge.
        Assert.Equal((6, 15), (rig.Host.Loop.Preferences!.GetInt(Prefs.MaxLevel, 0), rig.Host.Loop.Preferences.GetInt(Prefs.TipMoney, 0)));

        rig.StartBackend();
        Assert.True(rig.Until(Merged, 600), "no merge once the backend came up:\n" + Log);
        Assert.True(rig.Until(() => rig.ServerAttribute(Uid, "maxLevel") == 6 && rig.ServerAttribute(Uid, "tipMoney") == 15, 120), Log);
        Assert.Equal((6, 15), (GameState.MaxLevel, GameState.TipMoney.Value));
        // A player with levels behind them and no character yet gets one from the five completed levels.
        Assert.Equal((1, 5), (UserData.Instance.CharLevel.Value, UserData.Instance.CharProgress.Value));
        Assert.True(rig.Until(() => rig.ServerAttribute(Uid, "charProgress") == 5, 120), Log);
        Assert.Contains("[UserData] CharLevel : 1 , CharProgress 5", rig.Host.Log.Select(l => l.Text));
    }

    [Fact]
    public void TestAFailedFirstReadIsMadeAgainAtTheNextLoginAndTheMergeWaitsForIt()
    {
        rig.StartBackend();
        // Only the first read of the attributes fails; the login before it succeeds.
        rig.Backend!.Hooks.FailNext("attr.getAll", "internalError", 1);
        // Counts read requests over all connections the backend has accepted, failed ones
        // included.
        int Reads() => rig.Backend!.Accepted.SelectMany(c => c.Received).Count(r => r.Envelope.Type == "attr.getAll");
        rig.StartRun(rig.NewFolder(), f => f.Prefs.SetInt(Prefs.MaxLevel, 8));
        Assert.True(rig.Until(() => Reads() == 1, 1200), Log);
        rig.Play(1);
        Assert.True(Network.Instance.ProcessingLogin);
        // Nothing is sent before the server's values are known. Otherwise the device's level could
        // overwrite a larger one from another install.
        Assert.Null(rig.ServerAttribute(Uid, "maxLevel"));

        // Cuts the connections but leaves the backend running, so the next attempt can succeed
        // straight away.
        rig.Backend.DropAll();
        Assert.True(rig.WaitForSockets(() => Count("[Server] OnConnectionFailed") == 1), "the drop went unnoticed:\n" + Log);

        Assert.True(rig.Until(Merged, 1200), "no merge after the next login:\n" + Log);
        Assert.True(rig.Until(() => rig.ServerAttribute(Uid, "maxLevel") == 8, 120), Log);
        // One failed read and one repeated after the new login.
        Assert.Equal(2, Reads());
        // The communicator restored the connection by itself: the game's own restart, due three seconds after the
        // drop, was called off by the success and never ran on the live connection.
        rig.Play(4);
        Assert.Equal(1, Count("[Server] OnConnectionFailed"));
        Assert.Equal(0, Count("Reconnect"));
        Assert.Equal(2, rig.Backend.Accepted.Count);
    }

    [Fact]
    public void TestAfterAnOutageOfAMinuteTheGameReconnectsByItselfAndSendsWhatChangedMeanwhile()
    {
        rig.StartBackend();
        rig.StartRun(rig.NewFolder());
        Assert.True(rig.Until(Merged, 1200), Log);
        // The handler is added after the first login, so it counts only those that follow.
        var logins = 0;
        Server.LoggedIn += _ => logins++;
        var uid = Uid;
        Assert.True(Server.Instance.SecondsTimerRunning);

        rig.StopBackend();
        Assert.True(rig.WaitForSockets(() => Count("[Server] OnConnectionFailed") == 1), "the outage went unnoticed:\n" + Log);
        rig.Play(5);
        GameState.Level = 5;
        rig.Play(55);
        var failures = Count("[Server] OnConnectionFailed");
        // A minute holds at most about twenty waits of three seconds; the limit of 12 leaves room
        // for the time each attempt takes.
        Assert.True(failures >= 12, $"{failures} failures in a minute:\n" + Log);
        Assert.Contains("Connection failed", rig.Host.Log.Select(l => l.Text));
        Assert.False(rig.Context!.Communicator!.Connected);
        // The seconds timer runs only while connected: it stops with the outage and runs again
        // after the next login.
        Assert.False(Server.Instance.SecondsTimerRunning);

        rig.StartBackend();
        Assert.True(rig.Until(() => logins == 1, 600), "no login once the backend came back:\n" + Log);
        Assert.True(rig.Until(() => rig.ServerAttribute(uid, "maxLevel") == 5, 120), Log);
        Assert.Equal(uid, Uid);
        // The merge is done once per run: the second login reads nothing.
        var received = rig.Backend!.Accepted.SelectMany(c => c.Received).Select(r => r.Envelope.Type).ToList();
        Assert.Contains("user.login", received);
        // The list covers the connections of the restarted backend, so the read of the first login
        // is not in it.
        Assert.DoesNotContain("attr.getAll", received);
        Assert.True(Server.Instance.SecondsTimerRunning);
        Assert.True(rig.Until(() => Events("Server disconnect").Count > 0, 60), "no disconnect reported:\n" + Log);
        // The second login is not reported as another event.
        Assert.Single(Events("Server login"));

        // The advert service came up after both connections: it is asked once for a rewarded advert and the banner.
        var ads = new FakeAdService();
        AdController.AdService = ads;
        rig.Play(0.1);
        Assert.Equal((1, 1), (ads.RewardedAd.Loads, ads.BannerAd.Shows));
    }

    [Fact]
    public void TestTheReconnectWaitsOnGameTimeAndStandsStillWhileTheGameIsPaused()
    {
        rig.StartBackend();
        rig.StopBackend();
        rig.StartRun(rig.NewFolder());
        Assert.True(rig.Until(() => Server.Instance.ReconnectPending, 600), Log);

        // The wait before a reconnect runs on scaled time. At scale zero the 20 seconds below let
        // none of it pass, although they would otherwise hold several waits.
        Time.TimeScale = 0f;
        var failures = Count("[Server] OnConnectionFailed");
        var reconnects = Count("Reconnect");
        rig.Play(20);
        Assert.Equal(reconnects, Count("Reconnect"));
        Assert.True(Server.Instance.ReconnectPending);

        Time.TimeScale = 1f;
        // Four seconds outlast the whole three-second wait, wherever it stood when time stopped.
        rig.Play(4);
        Assert.True(Count("Reconnect") > reconnects, Log);
        Assert.True(Count("[Server] OnConnectionFailed") > failures, Log);
        // The game was never connected in this run, so its failures are reported as failed
        // connects and not as a disconnect.
        Assert.Empty(Events("Server disconnect"));
        // At least one event is awaited first, since Assert.All also passes on an empty list.
        Assert.True(rig.Until(() => Events("Server connect").Count > 0, 60), Log);
        Assert.All(Events("Server connect"), e => Assert.Equal("fail", e.GetProperty("result").GetString()));
    }
}

/// <summary>
/// Joined to the test class by the name "Backend". These tests work on static state such as
/// Time.TimeScale, Server.Instance and the game's own values, so xUnit must not run them beside
/// other collections.
/// </summary>
[CollectionDefinition("Backend", DisableParallelization = true)]
public sealed class BackendCollection;
