using Corvane.Varno;
using Corvane.Varno.Api;
using Tamsel.Engine;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests.Meta;

/// <summary>The player data without a backend peer: the settings, the offline start, and the synced character values.</summary>
public sealed class PlayerDataTests : IDisposable
{
    private readonly GameFixture f = new();

    public PlayerDataTests() => EngineVarnoServicesFactory.UseEngine(f.Host.Clock, f.Host.Loop.Random.Raw, () => f.Host.Loop.Preferences);

    public void Dispose()
    {
        try { VarnoApiContext.GetInstance(null, false)?.Dispose(); }
        finally { f.Dispose(); }
    }

    /// <summary>The default context, started over no address: attributes, no connection.</summary>
    private UserAttributes OfflineContext()
    {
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
    public void Only_a_secure_address_or_a_plain_one_to_this_machine_is_taken(string address, bool usable)
    {
        Assert.Equal(usable, BackendSettings.IsUsableAddress(address));
    }

    [Fact]
    public void The_configuration_object_takes_the_builds_address_client_key_and_log_endpoint()
    {
        var settings = new Settings();
        settings.Set(BackendSettings.LiveUrl, "wss://live.example/wss_16000/");
        settings.Set(BackendSettings.LiveClientKey, "client-live");
        settings.Set(BackendSettings.DevUrl, "wss://dev.example/wss_11000/");
        settings.Set(BackendSettings.DevClientKey, "client-dev");
        settings.Set(BackendSettings.DevLogUrl, "https://dev.example/api/v1/log/batch");

        var live = BackendSettings.ConfigObject(settings, debug: false, out _)!;
        var dev = BackendSettings.ConfigObject(settings, debug: true, out _)!;

        Assert.Equal(["client_key", "service_websocket", "log_reporter"], live.Keys);
        Assert.Equal(("client-live", "wss://live.example/wss_16000/", ""), (live["client_key"], live["service_websocket"], ((VarnoObject)live["log_reporter"]!)["url"]));
        Assert.Equal(("client-dev", "wss://dev.example/wss_11000/", "https://dev.example/api/v1/log/batch"),
            (dev["client_key"], dev["service_websocket"], ((VarnoObject)dev["log_reporter"]!)["url"]));
        Assert.Null(BackendSettings.ConfigObject(new Settings(), debug: false, out var problem));
        Assert.Equal("no backend configured", problem);
    }

    [Fact]
    public void The_packaged_settings_hold_the_client_keys_and_no_address()
    {
        var settings = Settings.Load(ContentPaths.Root, null, new Dictionary<string, string>());
        Assert.Equal("client-Hv5rNk2dQs7B", settings.GetString(BackendSettings.LiveClientKey));
        Assert.Equal("client-Wq3nTz8hLmYc", settings.GetString(BackendSettings.DevClientKey));
        Assert.Null(settings.GetString(BackendSettings.LiveUrl));
        Assert.Null(settings.GetString(BackendSettings.DevUrl));
    }

    [Fact]
    public void With_no_backend_configured_the_game_starts_no_context_and_writes_no_attribute()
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

    [Fact]
    public void A_plain_address_to_another_machine_keeps_the_game_offline()
    {
        f.Host.Loop.Settings.Set(BackendSettings.LiveUrl, "ws://backend.example/");
        f.FetchedConfig();
        GameState.Load();
        Network.Instance.StartWork();
        Assert.Null(VarnoContext.GetInstance(null, false));
        Assert.Contains(f.LogTexts, l => l.StartsWith("[Network] StartWork - the backend address is not a wss:// address", StringComparison.Ordinal));
    }

    [Fact]
    public void The_advertising_identifier_becomes_a_user_property_a_frame_later_and_stays_the_same()
    {
        f.FetchedConfig();
        GameState.Load();
        Network.Instance.StartWork();
        Assert.False(AnalyticsTracker.Instance.UserProperties.ContainsKey("advertisingId"));
        f.Host.Step(2);
        var id = AnalyticsTracker.Instance.UserProperties["advertisingId"];
        Assert.True(Guid.TryParse(id, out _), id);
        Assert.True(Tamsel.Platform.Advertising.AdvertisingIdentifier.Current.RequestAdvertisingIdentifierAsync((again, tracking, _) =>
            Assert.Equal((id, true), (again, tracking))));
        f.Host.Step(2);
    }

    [Fact]
    public void A_new_player_starts_at_character_level_one_in_both_stores()
    {
        f.FetchedConfig();
        var attributes = OfflineContext();
        Assert.Equal((1, 0), (UserData.Instance.CharLevel.Value, UserData.Instance.CharProgress.Value));
        Assert.Equal((1, 1), (f.Prefs.GetInt("charLevel"), attributes.charLevel.GetValue()));
    }

    [Fact]
    public void A_larger_server_level_wins_in_both_stores_and_a_smaller_one_never_lowers_the_local_one()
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

    [Fact]
    public void Values_replaced_at_a_restart_of_the_connection_no_longer_follow_the_attributes()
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
    public void The_game_states_attribute_writes_never_create_the_backend_context()
    {
        f.FetchedConfig();
        GameState.Load();
        _ = Server.Instance;
        GameState.Level = 3;
        GameState.SaveDailyBonusReceivedTime();
        Assert.Null(VarnoContext.GetInstance(null, false));

        var attributes = OfflineContext();
        GameState.Level = 4;
        GameState.TipMoney.Value = 6;
        Assert.Equal((4, 6), (attributes.maxLevel.GetValue(), attributes.tipMoney.GetValue()));
    }
}
