/*
 * Checks how the backend address is chosen and how player values behave with no connection. The
 * constructor points the backend library at the fixture's clock, random source and preferences,
 * which must happen before a context is created. Some tests call Network.StartWork and expect no
 * context at all; others use OfflineContext to get attributes without a server and feed them
 * values by hand. The context outlives a single object, so Dispose removes it before the fixture
 * goes.
 */
using Corvane.Varno;
using Corvane.Varno.Api;
using Tamsel.Engine;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests.Meta;

/// <summary>The player data without a backend peer: the settings, the offline start, and the synced character values.</summary>
public sealed class PlayerDataTests : IDisposable
{
    private readonly GameFixture f = new();

    /// <summary>
    /// The preferences are passed as a function, so they are looked up when needed and not captured
    /// here.
    /// </summary>
    public PlayerDataTests() => EngineVarnoServicesFactory.UseEngine(f.Host.Clock, f.Host.Loop.Random.Raw, () => f.Host.Loop.Preferences);

    public void Dispose()
    {
        // Passing false asks for an existing context without creating one, so a test that never
        // started any has nothing to dispose of. The finally releases the fixture even if
        // disposing of the context throws.
        try { VarnoApiContext.GetInstance(null, false)?.Dispose(); }
        finally { f.Dispose(); }
    }

    /// <summary>The default context, started over no address: attributes, no connection.</summary>
    private UserAttributes OfflineContext()
    {
        // The attributes exist once the communicator has started, so this comes first. Callers
        // fetch the configuration before calling.
        Server.Instance.StartCommunicator();
        return Server.Instance.Varno!.Api!.UserAttr.UserAttributes;
    }

    [Theory]
    [InlineData("wss://backend.example/wss_16000/", true)]
    [InlineData("ws://127.0.0.1:9000/", true)]
    [InlineData("ws://localhost:9000/", true)]
    [InlineData("ws://[::1]:9000/", true)]
    [InlineData("ws://backend.example/", false)]
    [InlineData("ws://10.0.0.5:9000/", false)]
    [InlineData("https://backend.example/", false)]
    [InlineData("backend.example:9000", false)]
    public void TestOnlyASecureAddressOrAPlainOneToThisMachineIsTaken(string address, bool usable)
    {
        Assert.Equal(usable, BackendSettings.IsUsableAddress(address));
    }

    [Fact]
    public void TestTheConfigurationObjectTakesTheBuildsAddressClientKeyAndLogEndpoint()
    {
        var settings = new Settings();
        settings.Set(BackendSettings.LiveUrl, "wss://live.example/wss_16000/");
        settings.Set(BackendSettings.LiveClientKey, "client-live");
        settings.Set(BackendSettings.DevUrl, "wss://dev.example/wss_11000/");
        settings.Set(BackendSettings.DevClientKey, "client-dev");
        settings.Set(BackendSettings.DevLogUrl, "https://dev.example/api/v1/log/batch");

        // The debug flag picks the whole set of address, client key and log endpoint, so live and
        // dev values never mix. No live log address was set above, which is why the live object
        // carries an empty url.
        var live = BackendSettings.ConfigObject(settings, debug: false, out _)!;
        var dev = BackendSettings.ConfigObject(settings, debug: true, out _)!;

        Assert.Equal(["client_key", "service_websocket", "log_reporter"], live.Keys);
        Assert.Equal(("client-live", "wss://live.example/wss_16000/", ""), (live["client_key"], live["service_websocket"], ((VarnoObject)live["log_reporter"]!)["url"]));
        Assert.Equal(("client-dev", "wss://dev.example/wss_11000/", "https://dev.example/api/v1/log/batch"),
            (dev["client_key"], dev["service_websocket"], ((VarnoObject)dev["log_reporter"]!)["url"]));
        // Without an address the result is null and the out parameter carries the reason, the same
        // words StartWork logs.
        Assert.Null(BackendSettings.ConfigObject(new Settings(), debug: false, out var problem));
        Assert.Equal("no backend configured", problem);
    }

    [Fact]
    public void TestThePackagedSettingsHoldTheClientKeysAndNoAddress()
    {
        var settings = Settings.Load(ContentPaths.Root, null, new Dictionary<string, string>());
        Assert.Equal("client-Hv5rNk2dQs7B", settings.GetString(BackendSettings.LiveClientKey));
        Assert.Equal("client-Wq3nTz8hLmYc", settings.GetString(BackendSettings.DevClientKey));
        // An address has to come from outside the packaged settings; with none, the game plays
        // offline.
        Assert.Null(settings.GetString(BackendSettings.LiveUrl));
        Assert.Null(settings.GetString(BackendSettings.DevUrl));
    }

    /// <summary>
    /// Offline play still works fully from the preferences: the level and the tip money are stored,
    /// and the character values keep their starting 1 and 0. The 300 steps give any delayed start
    /// of a context time to show itself.
    /// </summary>
    [Fact]
    public void TestWithNoBackendConfiguredTheGameStartsNoContextAndWritesNoAttribute()
    {
        f.FetchedConfig();
        GameState.Load();
        Network.Instance.StartWork();
        GameState.Level = 5;
        GameState.TipMoney.Value = 9;
        f.Host.Step(300);

        Assert.Contains("[Network] StartWork - no backend configured, playing offline", f.LogTexts);
        Assert.Null(VarnoContext.GetInstance(null, false));
        Assert.Null(Server.UserAttributes);
        Assert.Equal((5, 9), (f.Prefs.GetInt(Prefs.MaxLevel), f.Prefs.GetInt(Prefs.TipMoney)));
        Assert.Equal((1, 0), (UserData.Instance.CharLevel.Value, UserData.Instance.CharProgress.Value));
        Assert.DoesNotContain(f.LogTexts, l => l.StartsWith("[Server]", StringComparison.Ordinal));
    }

    /// <summary>
    /// A refused address ends like a missing one, with no context, but the log gives a different
    /// reason.
    /// </summary>
    [Fact]
    public void TestAPlainAddressToAnotherMachineKeepsTheGameOffline()
    {
        f.Host.Loop.Settings.Set(BackendSettings.LiveUrl, "ws://backend.example/");
        f.FetchedConfig();
        GameState.Load();
        Network.Instance.StartWork();
        Assert.Null(VarnoContext.GetInstance(null, false));
        Assert.Contains(f.LogTexts, l => l.StartsWith("[Network] StartWork - the backend address is not a wss:// address", StringComparison.Ordinal));
    }

    [Fact]
    public void TestTheAdvertisingIdentifierBecomesAUserPropertyAFrameLaterAndStaysTheSame()
    {
        f.FetchedConfig();
        GameState.Load();
        Network.Instance.StartWork();
        // Checked before any step, to show that the identifier arrives later and not during
        // StartWork.
        Assert.False(AnalyticsTracker.Instance.UserProperties.ContainsKey("advertisingId"));
        f.Host.Step(2);
        var id = AnalyticsTracker.Instance.UserProperties["advertisingId"];
        Assert.True(Guid.TryParse(id, out _), id);
        // The second request must give the same identifier. The comparison sits in the callback,
        // so the steps after it give the answer time to arrive.
        Assert.True(Tamsel.Platform.Advertising.AdvertisingIdentifier.Current.RequestAdvertisingIdentifierAsync((again, tracking, _) =>
            Assert.Equal((id, true), (again, tracking))));
        f.Host.Step(2);
    }

    [Fact]
    public void TestANewPlayerStartsAtCharacterLevelOneInBothStores()
    {
        f.FetchedConfig();
        var attributes = OfflineContext();
        Assert.Equal((1, 0), (UserData.Instance.CharLevel.Value, UserData.Instance.CharProgress.Value));
        // Level 1 is written to the preferences and to the attribute, not just reported as a
        // default.
        Assert.Equal((1, 1), (f.Prefs.GetInt("charLevel"), attributes.charLevel.GetValue()));
    }

    /// <summary>
    /// The larger value wins and is copied everywhere. Local 2 against server 4 gives 4 in all
    /// three places; a later 3 from the server leaves 4, and the attribute itself is raised back to
    /// 4.
    /// </summary>
    [Fact]
    public void TestALargerServerLevelWinsInBothStoresAndASmallerOneNeverLowersTheLocalOne()
    {
        f.FetchedConfig();
        f.Prefs.SetInt("charLevel", 2);
        var attributes = OfflineContext();
        Assert.Equal(2, UserData.Instance.CharLevel.Value);

        attributes.charLevel.ApplyServerValue(4);
        Assert.Equal((4, 4, 4), (UserData.Instance.CharLevel.Value, f.Prefs.GetInt("charLevel"), attributes.charLevel.GetValue()));

        attributes.charLevel.ApplyServerValue(3);
        Assert.Equal((4, 4, 4), (UserData.Instance.CharLevel.Value, f.Prefs.GetInt("charLevel"), attributes.charLevel.GetValue()));
    }

    /// <summary>
    /// A restart puts a new CharLevel object in UserData. The old one must stop listening: it stays
    /// at 1 while the new one follows the attribute to 3. Code that keeps a reference across a
    /// restart therefore holds a stale value.
    /// </summary>
    [Fact]
    public void TestValuesReplacedAtARestartOfTheConnectionNoLongerFollowTheAttributes()
    {
        f.FetchedConfig();
        var attributes = OfflineContext();
        var replaced = UserData.Instance.CharLevel;

        Server.Instance.StartCommunicator();
        attributes.charLevel.ApplyServerValue(3);

        Assert.NotSame(replaced, UserData.Instance.CharLevel);
        Assert.Equal(3, UserData.Instance.CharLevel.Value);
        Assert.Equal(1, replaced.Value);
    }

    [Fact]
    public void TestTheGameStatesAttributeWritesNeverCreateTheBackendContext()
    {
        f.FetchedConfig();
        GameState.Load();
        // Touching Server.Instance alone must not create a context either, so the writes below run
        // with a server object but no backend behind it.
        _ = Server.Instance;
        GameState.Level = 3;
        GameState.SaveDailyBonusReceivedTime();
        Assert.Null(VarnoContext.GetInstance(null, false));

        // With a context started, the same kind of writes do reach the attributes.
        var attributes = OfflineContext();
        GameState.Level = 4;
        GameState.TipMoney.Value = 6;
        Assert.Equal((4, 6), (attributes.maxLevel.GetValue(), attributes.tipMoney.GetValue()));
    }
}
