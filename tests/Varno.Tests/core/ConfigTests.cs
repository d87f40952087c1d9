/*
 * Checks how configuration data becomes settings, and how the rotation over several server
 * addresses is kept. Most tests take the default context's VarnoConfig, feed it a VarnoObject
 * through Initialize and read the result back. Rotation indexes are stored in the engine's
 * preferences under keys built by VarnoPrefs, so those tests need a BackendHost and must write the
 * preferences before Initialize. TablesConfig holds its addresses statically, outside any context,
 * and starts over on each Init.
 */
using Corvane.Varno;

namespace Varno.Tests.Core;

[Collection("Backend")]
public sealed class ConfigTests
{
    private static List<object?> L(params object?[] items) => items.ToList();

    /// <summary>
    /// Each row holds a label, the input, a reader and the expected value. Lists win over their
    /// single-value keys: service_websocket counts only when server_urls is empty, and
    /// server_udp_address only without server_udp_urls. For UDP the scheme and query are cut off
    /// and the port follows the last colon, so "[::1]:7000" gives host [::1] and port 7000; entries
    /// with port 0, 70000, x or no colon are skipped. The heartbeat needs the server_http_address
    /// key, yet is still read when that address is refused, as the ftp row shows.
    /// </summary>
    public static TheoryData<string, VarnoObject, Func<VarnoConfig, object?>, object?> Keys => new()
    {
        { "client_key trimmed", new VarnoObject { ["client_key"] = "  abcd  " }, c => c.ClientKey, "abcd" },
        { "client_key missing", new VarnoObject(), c => c.ClientKey, "" },
        { "server_urls blanks dropped", new VarnoObject { ["server_urls"] = L(" ", "  a "), ["service_websocket"] = "b" }, c => string.Join("|", c.ServerWebSocketUrls), "a" },
        { "service_websocket when list empty", new VarnoObject { ["server_urls"] = L(), ["service_websocket"] = " b " }, c => string.Join("|", c.ServerWebSocketUrls), "b" },
        { "service_websocket blank", new VarnoObject { ["service_websocket"] = "  " }, c => c.ServerWebSocketUrls.Count, 0 },
        { "udp scheme and query", new VarnoObject { ["server_udp_urls"] = L("kcp://host.example:7000?x=1") }, c => string.Join("|", c.ServerUdpUrls), "UdpAddress { Host = host.example, Port = 7000 }" },
        { "udp port 0 and no colon skipped", new VarnoObject { ["server_udp_urls"] = L("h:0", "nocolon", "h:70000", "h:x") }, c => c.ServerUdpUrls.Count, 0 },
        { "udp ipv6 keeps brackets", new VarnoObject { ["server_udp_urls"] = L("[::1]:7000") }, c => string.Join("|", c.ServerUdpUrls), "UdpAddress { Host = [::1], Port = 7000 }" },
        { "udp single address", new VarnoObject { ["server_udp_address"] = " u ", ["server_udp_port"] = "7001" }, c => string.Join("|", c.ServerUdpUrls), "UdpAddress { Host = u, Port = 7001 }" },
        { "udp single address port 0", new VarnoObject { ["server_udp_address"] = "u", ["server_udp_port"] = 0 }, c => c.ServerUdpUrls.Count, 0 },
        { "udp list wins over single", new VarnoObject { ["server_udp_urls"] = L("a:1"), ["server_udp_address"] = "u", ["server_udp_port"] = 2 }, c => string.Join("|", c.ServerUdpUrls), "UdpAddress { Host = a, Port = 1 }" },
        { "http address", new VarnoObject { ["server_http_address"] = "https://h/x" }, c => c.ServerHttpUrl, "https://h/x" },
        { "http not starting with http", new VarnoObject { ["server_http_address"] = "ftp://h", ["server_http_heartbeat_seconds"] = 7 }, c => $"{c.ServerHttpUrl}|{c.HttpHeartbeatInterval}", "|00:00:07" },
        { "heartbeat without address ignored", new VarnoObject { ["server_http_heartbeat_seconds"] = 7 }, c => c.HttpHeartbeatInterval, TimeSpan.Zero },
        { "log reporter url", new VarnoObject { ["log_reporter"] = new VarnoObject { ["url"] = " https://log/api/v1/log/batch " } }, c => c.LogReporterUrl, "https://log/api/v1/log/batch" },
        { "log reporter without url", new VarnoObject { ["log_reporter"] = new VarnoObject() }, c => c.LogReporterUrl, "" },
        { "compression enabled only", new VarnoObject { ["compression"] = new VarnoObject { ["enabled"] = true } }, c => $"{c.CompressionEnabled}|{c.MinMessageBytesToCompress}", "True|0" },
        { "compression both", new VarnoObject { ["compression"] = new VarnoObject { ["enabled"] = false, ["min_size"] = 99 } }, c => $"{c.CompressionEnabled}|{c.MinMessageBytesToCompress}", "False|99" },
        { "compression missing keeps defaults", new VarnoObject(), c => $"{c.CompressionEnabled}|{c.MinMessageBytesToCompress}", "True|13312" },
        { "tables_path slashes", new VarnoObject { ["tables_path"] = L(" https://t/a/ ", "https://t/b") }, _ => string.Join("|", TablesConfig.TablesUrls), "https://t/a/|https://t/b/" },
        { "app info", new VarnoObject(), c => c.AppInfo!.EndsWith(",\"packageVersion\":\"6.0.2\",\"packageVersionName\":\"6.0.2\"}") && c.AppInfo.StartsWith("{\"identifier\":\""), true },
        { "debug id shape", new VarnoObject(), c => c.DebugId!.Length == 16 && c.DebugId.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_'), true },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_configuration_key_is_read_as_documented(string name, VarnoObject data, Func<VarnoConfig, object?> read, object? expected)
    {
        using var backend = new BackendHost();
        var context = VarnoContext.GetInstance(null, true)!;
        // Initialize is enough here and the communicator is not started, since the rows read only
        // parsed settings.
        context.Config.Initialize(data);
        // The static Equals compares boxed numbers, strings and TimeSpan by value and accepts
        // null; the label in the message tells which row failed.
        Assert.True(Equals(expected, read(context.Config)), $"{name}: got {read(context.Config)}");
    }

    [Fact]
    public void Settings_without_their_keys_survive_a_second_initialize_while_lists_are_rebuilt()
    {
        using var backend = new BackendHost();
        var config = VarnoContext.GetInstance(null, true)!.Config;
        config.Initialize(new VarnoObject
        {
            ["server_urls"] = L("a"), ["server_http_address"] = "http://h", ["server_http_heartbeat_seconds"] = 3,
            ["log_reporter"] = new VarnoObject { ["url"] = "u" }, ["compression"] = new VarnoObject { ["enabled"] = false, ["min_size"] = 5 },
        });
        // An empty object separates the two kinds of setting: address lists are built anew from
        // each call and end up empty, while a single value is overwritten only when its key is
        // present. A key left out therefore does not return its setting to the default.
        config.Initialize(new VarnoObject());
        Assert.Empty(config.ServerWebSocketUrls);
        Assert.Equal(("http://h", TimeSpan.FromSeconds(3), "u", false, 5),
            (config.ServerHttpUrl, config.HttpHeartbeatInterval, config.LogReporterUrl, config.CompressionEnabled, config.MinMessageBytesToCompress));
    }

    [Fact]
    public void The_saved_rotation_index_is_restored_normalized_and_saved_on_rotation()
    {
        using var backend = new BackendHost();
        var prefs = backend.Host.Loop.Preferences!;
        // Index 5 is out of range for the two addresses configured below, while 1 is valid for the
        // two UDP ones. Both must be stored before Initialize for the restored position to be
        // seen.
        prefs.SetInt("com.corvane.varno.WebSocketUrlIndex", 5);
        prefs.SetInt("com.corvane.varno.UdpUrlIndex", 1);
        var config = VarnoContext.GetInstance(null, true)!.Config;
        config.Initialize(new VarnoObject { ["server_urls"] = L("a", "b"), ["server_udp_urls"] = L("u:1", "v:2") });

        // An out-of-range index falls back to 0 and is not wrapped: 5 modulo 2 would have picked
        // "b".
        Assert.Equal("a", config.GetWebSocketUrl());
        Assert.Equal(0, config.WebSocketUrlIndex);
        config.NextWebSocketUrl();
        Assert.Equal("b", config.GetWebSocketUrl());
        Assert.Equal(1, prefs.GetInt("com.corvane.varno.WebSocketUrlIndex", -1));
        config.NextWebSocketUrl();
        Assert.Equal(0, prefs.GetInt("com.corvane.varno.WebSocketUrlIndex", -1));

        Assert.Equal(new UdpAddress("v", 2), config.GetUdpAddress());
        // The result tells whether the rotation moved on without wrapping. Going from 1 back to 0
        // returns false, and the next step from 0 to 1 returns true.
        Assert.False(config.NextUdpUrl());
        Assert.Equal(0, prefs.GetInt("com.corvane.varno.UdpUrlIndex", -1));
        Assert.True(config.NextUdpUrl());
    }

    [Fact]
    public void A_rotation_from_a_worker_writes_the_preference_on_the_main_thread()
    {
        using var backend = new BackendHost();
        var prefs = backend.Host.Loop.Preferences!;
        var config = VarnoContext.GetInstance(null, true)!.Config;
        config.Initialize(new VarnoObject { ["server_urls"] = L("a", "b") });
        // The rotation starts at 0 and moves to 1 on a thread other than the one that runs the
        // loop.
        var worker = new Thread(config.NextWebSocketUrl) { IsBackground = true };
        worker.Start();
        // Work queued for the main thread runs only when a frame is stepped, so the test has to
        // pump frames while the worker is alive; a plain Join here would leave that work undone.
        Assert.True(backend.PumpUntilFinished(worker));
        Assert.Equal(1, prefs.GetInt("com.corvane.varno.WebSocketUrlIndex", -1));
    }

    /// <summary>
    /// The index is first brought into range, then moved when next is true. With two entries, -1
    /// and 5 both become 0, and stepping on from 1 wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(-1, false, 0)]
    [InlineData(5, false, 0)]
    [InlineData(1, false, 1)]
    [InlineData(0, true, 1)]
    [InlineData(1, true, 0)]
    public void Valid_index_over_two_entries(int index, bool next, int expected) =>
        Assert.Equal(expected, VarnoConfig.GetValidIndex(new[] { "a", "b" }, index, next));

    /// <summary>
    /// No index is valid for an empty list, so -1 comes back even when the next entry is asked for.
    /// </summary>
    [Fact]
    public void Valid_index_of_an_empty_list_is_minus_one() =>
        Assert.Equal(-1, VarnoConfig.GetValidIndex(Array.Empty<string>(), 0, true));

    [Fact]
    public void Tables_path_after_init_starts_at_the_first_address_either_way()
    {
        TablesConfig.Init(new VarnoObject { ["tables_path"] = L("x", "y") });
        // Asking for the next path right after Init still gives the first one, so a caller that
        // passes true on its first attempt does not skip "x/".
        Assert.Equal("x/", TablesConfig.GetTablesPath(true));
        TablesConfig.Init(new VarnoObject { ["tables_path"] = L("x", "y") });
        Assert.Equal("x/", TablesConfig.GetTablesPath(false));
        // Once a path has been handed out, true moves on to the following address.
        Assert.Equal("y/", TablesConfig.GetTablesPath(true));
        TablesConfig.Init(new VarnoObject());
        Assert.Null(TablesConfig.GetTablesPath(false));
    }

    /// <summary>
    /// An empty context name adds nothing between prefix and suffix, so the default context uses
    /// the bare keys. The literals are spelled out because a changed key would no longer find
    /// values already saved under the old one.
    /// </summary>
    [Theory]
    [InlineData("", "com.corvane.varno.UdpUrlIndex", "com.corvane.varno.AuthUID")]
    [InlineData("x", "com.corvane.varno.xUdpUrlIndex", "com.corvane.varno.xAuthUID")]
    public void Preference_keys_join_prefix_context_and_suffix(string context, string udp, string uid)
    {
        Assert.Equal(udp, VarnoPrefs.GetUdpUrlIndex(context));
        Assert.Equal(uid, VarnoPrefs.GetAuthUID(context));
        Assert.Equal("com.corvane.varno." + context + "AuthBinded_", VarnoPrefs.GetAuthBindDone(context));
    }

    [Fact]
    public void The_debug_id_is_the_same_on_every_start_of_one_installation()
    {
        using var backend = new BackendHost();
        var first = VarnoContext.GetInstance(null, true)!.Config;
        first.Initialize(new VarnoObject());
        // A config under another context name yields the same id, so the id does not depend on the
        // context.
        var again = new VarnoConfig("other");
        again.Initialize(new VarnoObject());
        Assert.Equal(first.DebugId, again.DebugId);
        // Creating the first context above set up the engine-backed services; a fresh
        // EngineApplicationInfo must report the same device identifier as the shared one.
        Assert.Equal(new EngineApplicationInfo().DeviceIdentifier, VarnoServices.ApplicationInfo.DeviceIdentifier);
    }
}
