/*
 * Tests how Config merges its sources at start-up: the cache of the running version, the packaged
 * defaults and the values fetched from the server. A test sets up a World with Firebase knobs and
 * files, builds a TestConfig, moves the simulated loop clock forward and then checks values,
 * callbacks, log lines and the cache file. Timing decides the outcome: values that arrive before
 * the 4 s time-out are taken whole, while later ones change only the keys named in
 * "updatable_values". Packaged defaults that are still being read hold back the end of start-up.
 * Tests that look at the cache file call WaitForSaves first.
 */
using System.Text.Json;
using Corvane.Framework;
using Framework.Tests.Support;
using Tamsel.Engine;
using Tamsel.Platform.Firebase;

namespace Framework.Tests.Config;

public class ConfigTests
{
    public enum Source { Cache, Packaged, Nothing }

    public enum HandOver { BeforeTimeout, AfterTimeout, Never }

    /// <summary>
    /// The name carries the version, here 1.0.0, so a cache from another version has a different
    /// file name.
    /// </summary>
    private const string CacheName = "appconfig1.0.0.json";

    /// <summary>
    /// The delays are chosen around the 4 s start-up time-out: values come at 1 s, well inside it,
    /// or at 6 s, after it. For Never the fetch itself fails after 1 s, so no values are handed
    /// over at all.
    /// </summary>
    private static FirebaseKnobs Knobs(HandOver handOver) => handOver switch
    {
        HandOver.BeforeTimeout => new FirebaseKnobs { FetchDelay = TimeSpan.FromSeconds(1) },
        HandOver.AfterTimeout => new FirebaseKnobs { FetchDelay = TimeSpan.FromSeconds(6) },
        _ => new FirebaseKnobs { Fetch = FetchOutcome.Fail, FetchDelay = TimeSpan.FromSeconds(1) },
    };

    /// <summary>
    /// Gives the sources different numbers, so a result shows where it came from: "ad_timeout" is
    /// 30 from the server, 90 from the cache and 60 from the package, and "startTips" is 7, 1 and
    /// 2. With Source.Nothing only the server file is written.
    /// </summary>
    private static void Prepare(World world, Source source)
    {
        // the server lists only "startTips" as changeable after start-up
        world.WriteData(FirebaseSdk.ServerValuesFileName, """{"ad_timeout": "30", "startTips": "7", "updatable_values": "startTips"}""");
        if (source == Source.Cache)
            world.WriteData(CacheName, """{"ad_timeout": 90, "startTips": 1}""");
        if (source == Source.Packaged)
            world.WriteContent(Corvane.Framework.Config.SA_FILENAME, """{"ad_timeout": 60, "startTips": 2}""");
    }

    /// <summary>
    /// Take Cache with AfterTimeout: start-up ends at 4000 ms with the cached 90 and 1. The server
    /// values come at 6000 ms, and only "startTips" is listed as updatable, so it becomes 7 while
    /// "ad_timeout" stays 90. With BeforeTimeout both server values win at 1000 ms, whatever was
    /// stored locally.
    /// </summary>
    public static TheoryData<Source, HandOver, long, bool, int, int> StartUpMatrix => new()
    {
        // source, hand-over, start-up ends at ms, Fetched, "ad_timeout" and "startTips" at the end (-1: missing)
        { Source.Cache, HandOver.BeforeTimeout, 1000, true, 30, 7 },
        { Source.Cache, HandOver.AfterTimeout, 4000, false, 90, 7 },
        { Source.Cache, HandOver.Never, 4000, false, 90, 1 },
        { Source.Packaged, HandOver.BeforeTimeout, 1000, true, 30, 7 },
        { Source.Packaged, HandOver.AfterTimeout, 4000, false, 60, 7 },
        { Source.Packaged, HandOver.Never, 4000, false, 60, 2 },
        { Source.Nothing, HandOver.BeforeTimeout, 1000, true, 30, 7 },
        { Source.Nothing, HandOver.AfterTimeout, 4000, false, -1, 7 },
        { Source.Nothing, HandOver.Never, 4000, false, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(StartUpMatrix))]
    public void Start_up_ends_once_and_a_late_hand_over_changes_only_the_updatable_keys(
        Source source, HandOver handOver, long endsAtMs, bool fetched, int adTimeout, int startTips)
    {
        using var world = new World();
        world.UseFirebase(Knobs(handOver));
        Prepare(world, source);
        var ends = new List<(long At, bool Fetched)>();

        var config = new TestConfig(world);
        // Registered before the loop has moved, so it records the simulated time at which start-up
        // ends.
        config.AddOnInitializedCallback(c => ends.Add((world.Loop.NowMs, c.Fetched)));
        // Eight seconds go past both the 4 s time-out and the late hand-over at 6 s, so a second
        // end of start-up would show up in the list.
        world.Loop.Advance(TimeSpan.FromSeconds(8));
        // Start-up is over by now, so this callback has to run inside the call. The -1 in place of
        // a time tells its entry apart from the first one.
        config.AddOnInitializedCallback(c => ends.Add((-1, c.Fetched)));
        // The cache file is read below, so pending writes have to be finished first.
        config.WaitForSaves();

        Assert.Equal([(endsAtMs, fetched), (-1, fetched)], ends);
        Assert.True(config.Initialized);
        Assert.Equal(fetched, config.Fetched);
        Assert.Equal((adTimeout, startTips), (config.GetConfigValue("ad_timeout", -1), config.GetConfigValue("startTips", -1)));
        Assert.Single(world.Log.Containing("[Config] OnConfigProviderInitialized - Fetched = " + fetched));
        Assert.Single(world.Recorded("logEvent"), l => l.Contains("\"app_started\""));

        // whatever was handed over is in this version's cache, exactly as the store holds it
        var cachePath = Path.Combine(world.DataFolder, CacheName);
        // With no hand-over there is nothing new to store, so no save may have been logged.
        if (handOver == HandOver.Never)
        {
            Assert.Empty(world.Log.Containing("[Config] SaveConfig"));
            return;
        }
        using var cache = JsonDocument.Parse(File.ReadAllText(cachePath));
        // Server values are texts and are cached as such, hence "7" and not 7.
        Assert.Equal("7", cache.RootElement.GetProperty("startTips").GetString());
        // The kind depends on the source: the server's "30" is stored as text, while 90 and 60
        // from the cache or the package remain numbers. A key that no source brought must be
        // absent from the file, which counts as -1 here.
        Assert.Equal(adTimeout, cache.RootElement.TryGetProperty("ad_timeout", out var t)
            ? t.ValueKind == JsonValueKind.String ? int.Parse(t.GetString()!) : t.GetInt32()
            : -1);
    }

    public enum Answer { Text, Missing, Fails }

    /// <summary>
    /// The server file written by Prepare has no "packagedOnly", so reading 5 for it proves that
    /// the packaged defaults were taken in, even where server values replaced the other two.
    /// </summary>
    private const string HeldDefaults = """{"ad_timeout": 60, "startTips": 2, "packagedOnly": 5}""";

    [Fact]
    public void A_fresh_install_starts_the_fetch_while_the_packaged_defaults_are_still_being_read()
    {
        using var world = new World();
        world.UseFirebase(Knobs(HandOver.BeforeTimeout));
        Prepare(world, Source.Nothing);
        // The held read stays unanswered until Release or Fail is called, which lets the test
        // choose the moment of the answer.
        var reader = world.HoldContent(Corvane.Framework.Config.SA_FILENAME);

        var config = new TestConfig(world);
        world.Loop.RunUntilIdle();

        Assert.True(reader.Waiting(Corvane.Framework.Config.SA_FILENAME));
        var started = Assert.Single(world.Log.Containing("[FirebaseHelper] Start fetching config"));
        // A start time of 0 ms shows that the fetch did not wait for the read, which is still open
        // at this point.
        Assert.Equal(0, started.AtMs);
        Assert.False(config.Initialized);

        // The defaults arrive at 500 ms, ahead of the fetched values at 1000 ms. The server's 30
        // and 7 then replace 60 and 2, and "packagedOnly" keeps its 5.
        world.Loop.AdvanceTo(500);
        reader.Release(Corvane.Framework.Config.SA_FILENAME, HeldDefaults);
        world.Loop.AdvanceTo(5000);
        config.WaitForSaves();
        Assert.True(config.Fetched);
        Assert.Equal((30, 7, 5), (config.GetConfigValue("ad_timeout", -1), config.GetConfigValue("startTips", -1), config.GetConfigValue("packagedOnly", -1)));
    }

    /// <summary>
    /// In the AfterTimeout case answered at 7000 ms, the time-out passes at 4000 and the server
    /// values come at 6000, both before the defaults. Once the defaults are in, the server values
    /// still count as late: "ad_timeout" is the packaged 60 and only "startTips" becomes 7. If the
    /// read fails instead, "ad_timeout" is missing although the server sent it, because it is not
    /// updatable.
    /// </summary>
    public static TheoryData<HandOver, long, Answer, bool, int, int, int> HeldDefaultsCases => new()
    {
        // hand-over, defaults answered at ms, how, then: Fetched, "ad_timeout", "startTips", "packagedOnly" (-1: missing)
        // fetched at 1 s, while the defaults are still being read
        { HandOver.BeforeTimeout, 2000, Answer.Text, true, 30, 7, 5 },
        { HandOver.BeforeTimeout, 2000, Answer.Missing, true, 30, 7, -1 },
        { HandOver.BeforeTimeout, 2000, Answer.Fails, true, 30, 7, -1 },
        // the 4 s time-out runs out while the defaults are being read; the values come at 6 s, after or before them
        { HandOver.AfterTimeout, 5000, Answer.Text, false, 60, 7, 5 },
        { HandOver.AfterTimeout, 7000, Answer.Text, false, 60, 7, 5 },
        { HandOver.AfterTimeout, 7000, Answer.Fails, false, -1, 7, -1 },
        // nothing is fetched
        { HandOver.Never, 5000, Answer.Text, false, 60, 2, 5 },
        { HandOver.Never, 5000, Answer.Fails, false, -1, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(HeldDefaultsCases))]
    public void What_comes_while_the_packaged_defaults_are_read_is_taken_once_they_are_in(
        HandOver handOver, long answeredAtMs, Answer answer, bool fetched, int adTimeout, int startTips, int packagedOnly)
    {
        using var world = new World();
        world.UseFirebase(Knobs(handOver));
        Prepare(world, Source.Nothing);
        var reader = world.HoldContent(Corvane.Framework.Config.SA_FILENAME);
        var ends = new List<(long At, bool Fetched, int PackagedOnly)>();

        var config = new TestConfig(world);
        config.AddOnInitializedCallback(c => ends.Add((world.Loop.NowMs, c.Fetched, c.GetConfigValue("packagedOnly", -1))));
        world.Loop.AdvanceTo(answeredAtMs);

        // whatever the fetch and the time-out brought meanwhile waits for the defaults
        Assert.True(reader.Waiting(Corvane.Framework.Config.SA_FILENAME));
        // The fetch must have finished only if its hand-over lies before the answer: 1000 is less
        // than 2000, so one log line is expected, while 6000 against 5000 gives none. The largest
        // long stands for a hand-over that does not come.
        var handedOverAtMs = handOver switch { HandOver.BeforeTimeout => 1000, HandOver.AfterTimeout => 6000, _ => long.MaxValue };
        Assert.Equal(handedOverAtMs < answeredAtMs ? 1 : 0, world.Log.Containing("[FirebaseHelper] Config fetching finished: FETCHED").Count);
        Assert.False(config.Initialized);
        Assert.Empty(ends);
        // Even values that have already been fetched must not be readable before the defaults are
        // in, so both reads give their default of -1.
        Assert.Equal((-1, -1), (config.GetConfigValue("ad_timeout", -1), config.GetConfigValue("startTips", -1)));
        Assert.Empty(world.Log.Containing("[Config] OnConfigProviderInitialized"));

        switch (answer)
        {
            case Answer.Text:
                reader.Release(Corvane.Framework.Config.SA_FILENAME, HeldDefaults);
                break;
            case Answer.Missing:
                // A null text means that the package has no such file. That is a normal case and,
                // unlike Fail, must not produce a "Failed to load config" line.
                reader.Release(Corvane.Framework.Config.SA_FILENAME, null);
                break;
            default:
                reader.Fail(Corvane.Framework.Config.SA_FILENAME, new IOException("the package cannot be read"));
                break;
        }
        // Going on to 8000 ms lets the hand-over at 6000 ms happen in the case that was answered
        // at 5000 ms.
        world.Loop.AdvanceTo(8000);
        config.WaitForSaves();

        // Start-up ends at the very time of the answer, and "packagedOnly" is read inside the
        // callback, so the defaults must be in place before callbacks run.
        Assert.Equal([(answeredAtMs, fetched, packagedOnly)], ends);
        Assert.True(config.Initialized);
        Assert.Equal(fetched, config.Fetched);
        Assert.Equal((adTimeout, startTips, packagedOnly),
            (config.GetConfigValue("ad_timeout", -1), config.GetConfigValue("startTips", -1), config.GetConfigValue("packagedOnly", -1)));
        var line = Assert.Single(world.Log.Containing("[Config] OnConfigProviderInitialized - "));
        Assert.Equal(("[Config] OnConfigProviderInitialized - Fetched = " + fetched, answeredAtMs), (line.Text, line.AtMs));
        Assert.Equal(answer == Answer.Fails ? ["[Config] Failed to load config from StreamingAssets: the package cannot be read"] : [],
            world.Log.Containing("[Config] Failed to load config").Select(e => e.Text));
        Assert.Empty(world.Log.OfKind(LogKind.Exception));
        Assert.Single(world.Recorded("logEvent"), l => l.Contains("\"app_started\""));
    }

    /// <summary>
    /// Without any local source only server values can be present. A hand-over in time brings both
    /// keys, a late one only the updatable "startTips", and a failed fetch neither.
    /// </summary>
    public static TheoryData<HandOver, bool, int, int> UnansweredDefaultsCases => new()
    {
        // hand-over, then at the give-up: Fetched, "ad_timeout", "startTips" (-1: missing)
        { HandOver.BeforeTimeout, true, 30, 7 },
        { HandOver.AfterTimeout, false, -1, 7 },
        { HandOver.Never, false, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(UnansweredDefaultsCases))]
    public void A_read_of_the_packaged_defaults_that_never_answers_is_given_up_and_start_up_ends_without_them(
        HandOver handOver, bool fetched, int adTimeout, int startTips)
    {
        using var world = new World();
        world.UseFirebase(Knobs(handOver));
        Prepare(world, Source.Nothing);
        var reader = world.HoldContent(Corvane.Framework.Config.SA_FILENAME);
        var ends = new List<(long At, bool Fetched)>();
        // Taken from Config itself, so the test follows a changed limit. The expected values need
        // a limit no shorter than the 6 s hand-over, since the AfterTimeout case already wants
        // "startTips" to be 7 at the give-up.
        var giveUpMs = Corvane.Framework.Config.PackagedDefaultsTimeoutMilliseconds;

        var config = new TestConfig(world);
        config.AddOnInitializedCallback(c => ends.Add((world.Loop.NowMs, c.Fetched)));
        // Stopping 10 ms short shows that the limit is not cut early: the read is still open and
        // no failure has been logged.
        world.Loop.AdvanceTo(giveUpMs - 10);
        Assert.True(reader.Waiting(Corvane.Framework.Config.SA_FILENAME));
        Assert.False(config.Initialized);
        Assert.Empty(world.Log.Containing("[Config] Failed to load config"));

        world.Loop.AdvanceTo(giveUpMs);
        Assert.Equal([(giveUpMs, fetched)], ends);
        Assert.True(config.Initialized);
        Assert.Equal(fetched, config.Fetched);
        Assert.Equal((adTimeout, startTips), (config.GetConfigValue("ad_timeout", -1), config.GetConfigValue("startTips", -1)));
        var line = Assert.Single(world.Log.Containing("[Config] Failed to load config from StreamingAssets: "));
        Assert.Equal(($"[Config] Failed to load config from StreamingAssets: no answer after {giveUpMs} ms", giveUpMs), (line.Text, line.AtMs));
        Assert.Single(world.Log.Containing("[Config] OnConfigProviderInitialized - Fetched = " + fetched));

        // an answer that comes after all is too late to change what start-up ended with
        reader.Release(Corvane.Framework.Config.SA_FILENAME, HeldDefaults);
        // The late answer holds "packagedOnly" 5, yet the key must still read as missing, and the
        // callback list must not grow.
        world.Loop.AdvanceTo(giveUpMs + 2000);
        config.WaitForSaves();
        Assert.Equal((adTimeout, startTips, -1),
            (config.GetConfigValue("ad_timeout", -1), config.GetConfigValue("startTips", -1), config.GetConfigValue("packagedOnly", -1)));
        Assert.Single(ends);
        Assert.Empty(world.Log.OfKind(LogKind.Exception));
        Assert.Single(world.Recorded("logEvent"), l => l.Contains("\"app_started\""));
    }

    [Fact]
    public void A_new_version_reads_the_packaged_defaults_then_writes_its_cache_and_deletes_older_ones()
    {
        using var world = new World();
        world.UseFirebase(Knobs(HandOver.BeforeTimeout));
        // There is no "updatable_values" here and none is needed, because the values come at 1 s,
        // before the time-out, and are taken whole.
        world.WriteData(FirebaseSdk.ServerValuesFileName, """{"startTips": "7"}""");
        world.WriteContent(Corvane.Framework.Config.SA_FILENAME, """{"ratio": 12.5, "whole": 2.0, "big": 3000000000, "levels": [1, 2], "on": true, "none": null, "nested": {"a": "b"}}""");
        // These two carry older versions in the cache name pattern and must go, whereas
        // settings.json does not match it and must stay.
        world.WriteData("appconfig0.9.json", "{}");
        world.WriteData("appconfig0.8.1.json", "{}");
        world.WriteData("settings.json", "{}");

        var config = new TestConfig(world);
        world.Loop.Advance(TimeSpan.FromSeconds(5));
        config.WaitForSaves();

        Assert.Equal(["appconfig1.0.0.json", "remote_config_server.json", "settings.json"],
            Directory.GetFiles(world.DataFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // the next run reads back every kind it wrote, from the cache alone
        world.WriteContent(Corvane.Framework.Config.SA_FILENAME, """{"startTips": "packaged"}""");
        // The packaged text was changed above to one that cannot be read as a number, and the loop
        // is not moved after this line. The values below can therefore only come from the cache
        // file, loaded during construction.
        var next = new TestConfig(world);
        // One line over both runs: the first run had no cache of its own version to load.
        Assert.Single(world.Log.Containing("[Config] LoadConfig - done"));
        // Read as an integer, 12.5 rounds to the even neighbour 12; read as a double it keeps its
        // fraction.
        Assert.Equal(12, next.GetConfigValue("ratio", 0));
        Assert.Equal(12.5, next.GetConfigValue("ratio", 0.0));
        // A whole-numbered double must be written so that it comes back as a double; stored as
        // plain 2 it would come back as an integer.
        Assert.Equal(2.0, Assert.IsType<double>(next.GetConfigValue<object?>("whole", null)));
        Assert.Equal(3_000_000_000L, Assert.IsType<long>(next.GetConfigValue<object?>("big", null)));
        // The cached text "7" converts to 7, and 7 / 7 is 1, while the default 0 would give 0.
        Assert.Equal(1, next.GetConfigValue("startTips", 0) / 7);
        Assert.True(next.GetConfigValue("on", false));
        // A stored null counts as a value, so the default is not used.
        Assert.Null(next.GetConfigValue<string?>("none", "default"));
        // A JSON array is not converted to an int array; the integer lists that the game reads are
        // kept as text.
        Assert.Null(next.IntArray("levels"));
        Assert.Equal("b", ((IDictionary<string, object?>)next.GetConfigValue<object?>("nested", null)!)["a"]);
    }

    [Fact]
    public void Callbacks_registered_before_start_up_run_once_and_later_ones_before_returning()
    {
        using var world = new World();
        world.UseFirebase(Knobs(HandOver.BeforeTimeout));
        var calls = new List<string>();
        Action<Corvane.Framework.Config> early = _ => calls.Add("early");

        var config = new TestConfig(world);
        config.AddOnInitializedCallback(early);
        // The same delegate is registered a second time and must still run only once.
        config.AddOnInitializedCallback(early);
        config.AddOnInitializedCallback(_ => calls.Add("second"));
        world.Loop.Advance(TimeSpan.FromSeconds(8));
        // Since start-up has ended, this one runs before the call returns, which puts "late" ahead
        // of "returned" in the list.
        config.AddOnInitializedCallback(_ => calls.Add("late"));
        calls.Add("returned");

        Assert.Equal(["early", "second", "late", "returned"], calls);
    }

    [Fact]
    public void A_late_list_in_JSON_array_form_updates_the_listed_keys_it_brings_and_nothing_else()
    {
        using var world = new World();
        world.UseFirebase(Knobs(HandOver.AfterTimeout));
        world.WriteData(CacheName, """{"ad_timeout": 90, "startTips": 1, "offerReward": 0, "missingKey": 5}""");
        // The list is itself JSON inside a text, unlike the bare name used in Prepare.
        // "ad_timeout" is sent but not listed, so it stays 90; "missingKey" is listed but not
        // sent, so it stays 5 and logs no update.
        world.WriteData(FirebaseSdk.ServerValuesFileName,
            """{"ad_timeout": "45", "startTips": "9", "offerReward": "3", "updatable_values": "[\"startTips\", \"offerReward\", \"missingKey\"]"}""");

        var config = new TestConfig(world);
        world.Loop.Advance(TimeSpan.FromSeconds(8));
        config.WaitForSaves();

        Assert.Equal((90, 9, 3, 5), (config.GetConfigValue("ad_timeout", 0), config.GetConfigValue("startTips", 0),
            config.GetConfigValue("offerReward", 0), config.GetConfigValue("missingKey", 0)));
        Assert.Equal(["[Config] Updated: startTips = 9", "[Config] Updated: offerReward = 3"],
            world.Log.Containing("Updated: ").Select(e => e.Text));
    }

    /// <summary>
    /// A cache that cannot be parsed makes Config turn to the packaged file, hence 75 in the first
    /// row. Valid JSON that is not an object, such as an array or a bare text, is refused in the
    /// same way as broken JSON. In the last row the sources are fine but "soon" is no number, so
    /// the read itself falls back to 60.
    /// </summary>
    public static TheoryData<string?, string?, string, string, int> BadInputs => new()
    {
        // cache text, packaged text, server text, expected log line start, "ad_timeout" read with default 60
        { "{not json", """{"ad_timeout": 75}""", "{}", "[Config] LoadConfig - failed to parse: ", 75 },
        { "[1, 2]", null, "{}", "[Config] LoadConfig - failed to parse: ", 60 },
        { "   ", null, "{}", "[Config] LoadConfig - failed to load or file is empty", 60 },
        { null, "[1, 2", "{}", "[Config] Failed to load config from StreamingAssets: ", 60 },
        { null, "\"text\"", "{}", "[Config] Failed to load config from StreamingAssets: ", 60 },
        { null, null, """{"ad_timeout": "soon"}""", "[Config] GetConfigValue - 'ad_timeout' holds soon, which cannot be read as Int32; the default 60 is used", 60 },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_falls_back_to_defaults_with_one_clear_line(string? cache, string? packaged, string server, string line, int adTimeout)
    {
        using var world = new World();
        world.UseFirebase(Knobs(HandOver.BeforeTimeout));
        world.WriteData(FirebaseSdk.ServerValuesFileName, server);
        if (cache != null)
            world.WriteData(CacheName, cache);
        if (packaged != null)
            world.WriteContent(Corvane.Framework.Config.SA_FILENAME, packaged);

        var config = new TestConfig(world);
        world.Loop.Advance(TimeSpan.FromSeconds(5));

        Assert.True(config.Initialized);
        Assert.Equal(adTimeout, config.GetConfigValue("ad_timeout", 60));
        // The value is read a second time on purpose: the log check below allows one matching
        // line, so the warning about an unreadable value must not be repeated.
        Assert.Equal(adTimeout, config.GetConfigValue("ad_timeout", 60));
        Assert.Single(world.Log.Entries, e => e.Text.StartsWith(line, StringComparison.Ordinal));
        Assert.Empty(world.Log.OfKind(LogKind.Exception));
        config.WaitForSaves();
    }

    /// <summary>
    /// Signs, brackets and separators only split the runs, so "[5;-3]" gives 5 and 3. A run that
    /// does not fit an int, such as 12345678901, makes the whole result null, and a text without
    /// digits gives null and not an empty array.
    /// </summary>
    [Theory]
    [InlineData("0, 10, 25", new[] { 0, 10, 25 })]
    [InlineData("[5;-3]", new[] { 5, 3 })]
    [InlineData("1;2;3", new[] { 1, 2, 3 })]
    [InlineData("12345678901", null)]
    [InlineData("no digits", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Int_arrays_are_the_runs_of_decimal_digits(string? text, int[]? expected) =>
        Assert.Equal(expected, Corvane.Framework.Config.ParseIntArrayValue(text));

    [Fact]
    public void Keys_by_prefix_match_case_sensitively_from_the_start()
    {
        using var world = new World();
        world.UseFirebase(Knobs(HandOver.Never));
        world.WriteData(CacheName, """{"test_a": 1, "Test_b": 2, "xtest_": 3}""");

        // "Test_b" differs in case and "xtest_" has the prefix only further in, so neither is
        // returned. The cache is loaded during construction, so the loop need not move.
        Assert.Equal(["test_a"], new TestConfig(world).GetKeysByPrefix("test_"));
    }

    [Fact]
    public void The_shipped_defaults_carry_every_game_key_with_lists_as_text()
    {
        var root = AppContext.BaseDirectory;
        // Walks up from the test's output folder until it finds the solution file.
        // GetDirectoryName gives null at the drive root, which ends the search with an exception.
        while (!File.Exists(Path.Combine(root, "Tamsel.sln")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("repository root not found");
        using var world = new World();
        world.UseFirebase(Knobs(HandOver.Never));
        File.Copy(Path.Combine(root, "content", Corvane.Framework.Config.SA_FILENAME), Path.Combine(world.ContentFolder, Corvane.Framework.Config.SA_FILENAME));

        var config = new TestConfig(world);
        world.Loop.RunUntilIdle();

        string[] keys = ["ad_timeout", "abNewPush", "alternative_ads", "skipPrice", "adReward", "levelupReward", "tipsPrice",
            "dailyRewards", "startTips", "gameplayNewUI", "offerEnabled", "offerTimeout", "offerDuration", "offerReward",
            "dailyNewScreen", "dailyGetForAd", "gameoverNewButtons", "gameoverLevelupProgress", "levelupDoubleReward",
            "notifications_debug", "levelupLevels", "charBoostProgress", "rewardedButtonsDisabled", "mapEnabled",
            "levelsSelector", "balance_by_attribution", "use_amplitude", "use_appmetrica", "debug"];
        // The default comes back only when a key is absent, so a key that is present with a null
        // value still passes.
        Assert.DoesNotContain(keys, k => config.GetConfigValue<object?>(k, "missing") as string == "missing");
        Assert.Equal([0, 10, 25, 45, 70], config.IntArray("levelupLevels")!);
        Assert.NotNull(config.IntArray("tipsPrice"));
        Assert.NotNull(config.IntArray("dailyRewards"));
        // These reads use defaults that differ from the expected values, so a missing key cannot
        // pass for a right answer.
        Assert.Equal(60, config.GetConfigValue("ad_timeout", 0));
        Assert.False(config.GetConfigValue("use_amplitude", true));
        Assert.False(config.GetConfigValue("use_appmetrica", true));
    }
}
