/*
 * Plays levels and calls AnalyticsTracker directly, then checks what each vendor was sent by
 * reading the calls recorded in the host's data folder. A test builds a fixture through Ready, or
 * a LevelPlay when real levels are needed, sends its events, and reads them back with
 * VendorRecords. AdjustTokens and FirebaseEvents reduce the recorded calls to ordered lists, and
 * Own strips the parameters shared by the events, so a test compares just the fields an event
 * adds. The SDK must have started before a test sends anything, which is why Ready waits for a
 * first recorded event.
 */
using System.Text.Json;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Meta;

/// <summary>The game's own analytics events as the vendor stand-ins record them.</summary>
public sealed class GameAnalyticsEventsTests
{
    // What the hub adds to every event; the rest of an event's parameters are its own.
    private static readonly HashSet<string> Common = ["Location", "session", "installDate", "appTime", "time_from_session_start", "fps", "levelBest", "type"];

    /// <summary>
    /// Callers join the result into one string such as "result=fail", so the order of the fields is
    /// compared as well as their values. A name in Common is dropped even when the event sets its
    /// own value for it; tests that care about such a value read it from the full parameters.
    /// </summary>
    private static Dictionary<string, string> Own(Dictionary<string, string> parameters)
        => parameters.Where(p => !Common.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);

    /// <summary>
    /// Takes the token of each recorded trackEvent call in the order of the calls and keeps
    /// repeats, so a list also shows how often a token was sent. A call without a token property
    /// makes GetProperty throw, which fails the test.
    /// </summary>
    private static List<string> AdjustTokens(string dataFolder)
        => VendorRecords.Calls(dataFolder, "adjust", "trackEvent").Select(a => a.GetProperty("token").GetString()!).ToList();

    /// <summary>
    /// Reduces the logEvent calls to their names, in order and with repeats. Parameters are left
    /// out, so a test that needs them reads the records itself.
    /// </summary>
    private static List<string> FirebaseEvents(string dataFolder)
        => VendorRecords.Calls(dataFolder, "firebase", "logEvent").Select(a => a.GetProperty("name").GetString()!).ToList();

    // The configuration fetched and the game analytics' SDK started, so events are recorded as they are sent.
    private static GameFixture Ready(Action<GameFixture>? configure = null)
    {
        var f = new GameFixture();
        // Has to run before the configuration is fetched, so that remote values, preferences and
        // files a test sets here are in place when start-up reads them.
        configure?.Invoke(f);
        f.FetchedConfig();
        // The first bytebrew record is the sign that the SDK is running. The wait is bounded at
        // 240 steps, so a start that never happens fails here with a clear message and not later
        // as a missing event.
        Assert.True(f.Host.StepUntil(() => VendorRecords.Events(f.Host.DataFolder, "bytebrew").Count > 0, 240), "the game analytics never started");
        return f;
    }

    /// <summary>
    /// Plays the open level to its end. The level must already have been opened or continued to,
    /// because this only waits for it to load. It returns once the level is gone and the correct
    /// sign has disappeared, which is the state Continue is called in.
    /// </summary>
    private static void Win(LevelPlay p)
    {
        Assert.True(p.Host.StepUntil(() => p.Level is not null && !p.PreloaderShown, 60), "the level did not load");
        // The finish events in the expected list carry time=1, so this pause is part of the
        // expected result: changing it to 2.5 seconds would change the recorded time.
        p.StepSeconds(1.5);
        p.Tap("RealButton");
        Assert.True(p.Host.StepUntil(() => p.Level is null && !p.CorrectSignShown, 70), "the win flow did not end");
    }

    [Fact]
    public void TestPlayingLevelsOneToThreeSendsExactlyTheGameEventsInOrder()
    {
        // Four levels for three wins, so the third win is not also the end of the level list.
        using var p = LevelPlay.Of("tap_big_button", "tap_big_button", "tap_big_button", "tap_big_button");
        p.Open(1);
        for (var i = 0; i < 3; i++)
        {
            Win(p);
            // No Continue after the third win: it would move on to level 4 and add a "Level start"
            // that the expected list does not have.
            if (i < 2) p.Continue();
        }
        p.Step(3);

        // event, its own fields, the best level it carries ("" where the event carries no common properties)
        (string Name, string Fields, string LevelBest)[] expected =
        [
            ("App started", "count=0", "1"),
            ("Level start", "level=1, game_title=tap_big_button", "1"),
            ("TutorialDecide", "appVersion=1.0.0", ""),
            ("Level finish", "level=1, result=done, time=1, hints=0, game_title=tap_big_button", "1"),
            ("Level start", "level=2, game_title=tap_big_button", "2"),
            ("Level finish", "level=2, result=done, time=1, hints=0, game_title=tap_big_button", "2"),
            ("Level start", "level=3, game_title=tap_big_button", "3"),
            ("Level finish", "level=3, result=done, time=1, hints=0, game_title=tap_big_button", "3"),
        ];
        var events = VendorRecords.Events(p.Host.DataFolder, "bytebrew");
        // Each event becomes its name, its own fields as one string, and its best level.
        // TutorialDecide has no levelBest parameter, so the default of "" is what matches its row.
        var actual = events.Select(e => (e.Name, string.Join(", ", Own(e.Parameters).Select(kv => kv.Key + "=" + kv.Value)),
            e.Parameters.GetValueOrDefault("levelBest", ""))).ToArray();
        // The arrays are compared whole, so an extra, missing or reordered event fails just as a
        // wrong field does.
        Assert.Equal(expected, actual);
        // Events without common parameters have no "type" and are filtered out first, as indexing
        // it on them would throw.
        Assert.All(events.Where(e => e.Parameters.ContainsKey("type")), e => Assert.Equal(e.Name, e.Parameters["type"]));

        // The attribution service: the first level's start and milestone, the tests activation, a finish per win.
        Assert.Equal(["q6vx3e", "s1kq9t", "a2jm7r", "f8nz5w", "f8nz5w", "f8nz5w"], AdjustTokens(p.Host.DataFolder));
        // Asks for exactly one "LVL1" among the Firebase events; events with other names may be
        // there too.
        Assert.Single(FirebaseEvents(p.Host.DataFolder), "LVL1");
        var added = VendorRecords.Calls(p.Host.DataFolder, "amplitude", "addUserProperty").Select(a => a.GetProperty("name").GetString()).ToList();
        // The property is added to once per level, so three levels leave three calls. The recorded
        // calls are counted, not a total held by the vendor.
        Assert.Equal(3, added.Count(n => n == "gamesPlayed"));
        Assert.Equal(3, added.Count(n => n == "gamesWon"));
        Assert.Equal("3", AnalyticsTracker.Instance.UserProperties["sessionLevelStarts"]);
    }

    /// <summary>
    /// Level 10 is a milestone and level 11 is not. The second start of level 10 shows that a
    /// repeat sends nothing more to these two services, while bytebrew still gets a "Level start"
    /// for all three calls.
    /// </summary>
    [Fact]
    public void TestAMilestoneLevelGoesToTheAttributionServiceAndFirebaseOnlyAtItsFirstStart()
    {
        using var f = Ready();
        var hub = AnalyticsTracker.Instance;

        hub.TrackLevelStart(10, "ten");
        hub.TrackLevelStart(11, "eleven");
        hub.TrackLevelStart(10, "ten");

        // Three starts leave two tokens, both from the first one: neither level 11 nor the
        // repeated level 10 adds any.
        Assert.Equal(["q6vx3e", "e4wf2m"], AdjustTokens(f.Host.DataFolder));
        Assert.Equal(["LVL10"], FirebaseEvents(f.Host.DataFolder).Where(n => n.StartsWith("LVL", StringComparison.Ordinal)));
        // Level 11 has been started by now and the value is still 10, so despite the key's name a
        // start outside the milestones does not move it.
        Assert.Equal(10, f.Prefs.GetInt(AnalyticsTracker.MaxLevelStartedKey));
        Assert.Equal(3, VendorRecords.Events(f.Host.DataFolder, "bytebrew").Count(e => e.Name == "Level start"));
    }

    /// <summary>
    /// A skipped level counts like a finished one: both send the same token and add one to
    /// gamesWon. A broken-off level still sends its "Level finish", but with no token and no win.
    /// </summary>
    [Theory]
    [InlineData("done", "f8nz5w", 1)]
    [InlineData("skip", "f8nz5w", 1)]
    [InlineData("break", null, 0)]
    public void TestEachLevelEndCarriesItsResultAndOnlyWonOnesCountAsWon(string result, string? token, int won)
    {
        using var f = Ready(g => g.Remote["use_amplitude"] = true);
        var hub = AnalyticsTracker.Instance;
        // The calls that end the level pass no title, so the game_title expected in the finish
        // event comes from this start. Without it that field could not match.
        hub.TrackLevelStart(4, "tap_big_button");
        // The level start sends tokens of its own. Counting them here lets the check below skip
        // them and look just at what the end of the level added.
        var tokensBefore = AdjustTokens(f.Host.DataFolder).Count;

        switch (result)
        {
            case "done": hub.TrackLevelDone(4, 12, 2); break;
            case "skip": hub.TrackLevelSkip(4, 12, 2); break;
            default: hub.TrackLevelBreak(4, 12, 2); break;
        }

        // Single also proves that the end of the level was reported once.
        var finish = VendorRecords.Events(f.Host.DataFolder, "bytebrew").Single(e => e.Name == "Level finish");
        Assert.Equal($"level=4, result={result}, time=12, hints=2, game_title=tap_big_button", string.Join(", ", Own(finish.Parameters).Select(kv => kv.Key + "=" + kv.Value)));
        Assert.Equal(token is null ? [] : [token], AdjustTokens(f.Host.DataFolder).Skip(tokensBefore));
        var added = VendorRecords.Calls(f.Host.DataFolder, "amplitude", "addUserProperty").Select(a => a.GetProperty("name").GetString()).ToList();
        Assert.Equal(won, added.Count(n => n == "gamesWon"));
    }

    /// <summary>
    /// Each row is one call with what it must record. The cast gives the lambda a delegate type,
    /// which it needs to be stored as an object. Where a call sets its own type, as
    /// TrackWindowShown does with "Skip popup", the fields column stays empty because Own drops
    /// "type"; the last column checks it instead.
    /// </summary>
    public static IEnumerable<object[]> FixedEvents =>
    [
        // operation, event, its own fields, its "type" (the event name unless the event sets its own)
        [(Action<AnalyticsTracker>)(h => h.TrackServerConnected()), "Server connect", "result=success, websocket=True", "Server connect"],
        [(Action<AnalyticsTracker>)(h => h.TrackServerConnectionFailed()), "Server connect", "result=fail", "Server connect"],
        [(Action<AnalyticsTracker>)(h => h.TrackServerDisconnect()), "Server disconnect", "", "Server disconnect"],
        [(Action<AnalyticsTracker>)(h => h.TrackServerLogin("success", "n/a")), "Server login", "result=success", "n/a"],
        [(Action<AnalyticsTracker>)(h => h.TrackChangeUser(42)), "Change profile", "toUser=42", "Change profile"],
        [(Action<AnalyticsTracker>)(h => h.TrackWindowShown("Skip popup")), "Window shown", "", "Skip popup"],
        [(Action<AnalyticsTracker>)(h => h.TrackPolicyShown()), "Policy shown", "", "Policy shown"],
        [(Action<AnalyticsTracker>)(h => h.TrackRateApp("shown")), "Rate app", "result=shown", "Rate app"],
        [(Action<AnalyticsTracker>)(h => h.TrackSupport()), "Support", "", "Support"],
    ];

    [Theory]
    [MemberData(nameof(FixedEvents))]
    public void TestEachFixedEventHasItsNameAndFields(Action<AnalyticsTracker> send, string name, string fields, string type)
    {
        using var f = Ready();
        send(AnalyticsTracker.Instance);

        // Start-up has already recorded events of its own, so the one just sent is the last. No
        // step is taken in between, so the tracker has to record it during the call.
        var e = VendorRecords.Events(f.Host.DataFolder, "bytebrew").Last();
        Assert.Equal(name, e.Name);
        Assert.Equal(fields, string.Join(", ", Own(e.Parameters).Select(kv => kv.Key + "=" + kv.Value)));
        Assert.Equal(type, e.Parameters["type"]);
    }

    /// <summary>
    /// Sends the decision twice with different arguments. The second call must be cancelled, and
    /// the values read back afterwards, 2 and "spring", show that the first call is the one that
    /// counted. The same decision is then checked in bytebrew, Firebase, the adjust callback and
    /// the user properties, which each carry a different set of fields.
    /// </summary>
    [Fact]
    public void TestTheAttributionDecisionIsSentOncePerInstallWithItsOwnBestLevel()
    {
        using var f = Ready(g =>
        {
            Directory.CreateDirectory(Path.Combine(g.Host.DataFolder, "sdk"));
            File.WriteAllText(Path.Combine(g.Host.DataFolder, "sdk", Tamsel.Platform.Adjust.AdjustKnobs.AttributionFileName),
                """{"adid": "0f1e2d3c4b5a", "network": "Promo", "campaign": "spring_sale", "trackerName": "Promo::spring", "costAmount": 0.25}""");
            // A best level of 5 differs from the 1 the event must carry, so the levelBest check
            // can tell the event's own value from the common one.
            g.Prefs.SetInt("MaxLevel", 5);
        });
        new Tamsel.Engine.SceneObject("ATT").AddComponent<Corvane.Framework.ATTInitializer>();
        f.Host.StepSeconds(1.5);
        var hub = AnalyticsTracker.Instance;

        hub.SendAttributionActivationEvent(2, "spring");
        hub.SendAttributionActivationEvent(3, "other");

        Assert.Single(f.LogTexts, l => l == "AttributionDecide sent - attributionBalance = 2");
        Assert.Single(f.LogTexts, l => l == "AttributionDecide canceled - already sent");
        var decide = VendorRecords.Events(f.Host.DataFolder, "bytebrew").Single(e => e.Name == "AttributionDecide");
        Assert.Equal("attributionBalance=2, attribution_substring=spring, day=0",
            string.Join(", ", Own(decide.Parameters).Select(kv => kv.Key + "=" + kv.Value)));
        // The event's own install date (the default of a key nothing writes) in place of the hub's.
        Assert.Equal("n/a", decide.Parameters["installDate"]);
        // The event's own time since the start, to a tenth of a second, in place of the hub's.
        Assert.Matches(@"^\d+(\.\d)?$", decide.Parameters["appTime"]);
        // The event's own best level (the default of a key nothing writes) overrides the common one.
        Assert.Equal("1", decide.Parameters["levelBest"]);

        var firebase = VendorRecords.Calls(f.Host.DataFolder, "firebase", "logEvent").Single(a => a.GetProperty("name").GetString() == "AttributionDecide");
        // Each parameter is recorded as one name and its value, in the order sent.
        var parameters = firebase.GetProperty("parameters").EnumerateArray().Select(e => e.EnumerateObject().Single()).Select(p => (p.Name, Value: p.Value.ToString())).ToList();
        // Firebase gets the balance and then the attribution fields in this fixed order. Fields
        // the attribution file does not set, such as adgroup or creative, are still sent, as empty
        // strings.
        Assert.Equal(["attributionBalance", "adgroup", "adid", "campaign", "clickLabel", "costAmount", "costCurrency", "costType", "creative", "network", "trackerName", "trackerToken"],
            parameters.Select(p => p.Name));
        Assert.Equal(["2", "", "0f1e2d3c4b5a", "spring_sale", "", "0.25", "", "", "", "Promo", "Promo::spring", ""], parameters.Select(p => p.Value));

        var adjust = VendorRecords.Calls(f.Host.DataFolder, "adjust", "trackEvent").Single(a => a.GetProperty("token").GetString() == "q8jt2f");
        var callback = adjust.GetProperty("callbackParameters");
        // The names can mislead here: the callback's "balance" holds the substring "spring", while
        // the number 2 is under "attributionBalance".
        Assert.Equal(("2", "spring"), (callback.GetProperty("attributionBalance").GetString(), callback.GetProperty("balance").GetString()));
        // The time depends on the run, so the check is just that it is a whole number.
        Assert.True(int.TryParse(callback.GetProperty("in_game_time").GetString(), out _));
        Assert.Equal("true", hub.UserProperties["AttributionDecide"]);
        Assert.Equal("2", hub.UserProperties["AttributionBalance"]);
    }

    /// <summary>
    /// The earlier of the stored and the server time wins, and a server time of 0 counts as none:
    /// 1,700,000,000 stored with 0 from the server stays as it is, but with 1,600,000,000 from the
    /// server it moves back. The last row has the stamp stored as text.
    /// </summary>
    public static IEnumerable<object?[]> InstallDates =>
    [
        // stored before (int, or an older version's text), server time, stored after, property
        [1_700_000_000, null, 0, 1_700_000_000, "2023-11-14"],
        [1_700_000_000, null, 1_600_000_000, 1_600_000_000, "2020-09-13"],
        [1_600_000_000, null, 1_700_000_000, 1_600_000_000, "2020-09-13"],
        [null, "1600000000", 0, 1_600_000_000, "2020-09-13"],
    ];

    [Theory]
    [MemberData(nameof(InstallDates))]
    public void TestTheInstallDateOnlyMovesEarlierAndAnOlderTextValueIsKept(int? storedInt, string? storedText, int regTS, int after, string property)
    {
        using var f = Ready();
        // A row fills one of the two columns, so the key holds either a number or a text when the
        // fields are refreshed.
        if (storedInt is { } stamp) f.Prefs.SetInt("installDateTS", stamp);
        if (storedText is { } text) f.Prefs.SetString("installDateTS", text);

        AnalyticsTracker.Instance.RefreshFields(regTS);

        // Read as a number in every row, so a stamp that was stored as text must have been
        // rewritten as an int by the refresh.
        Assert.Equal(after, f.Prefs.GetInt("installDateTS"));
        // The dates are the UTC ones: 1,700,000,000 is 22:13:20 UTC on 2023-11-14, which is
        // already the 15th in zones two or more hours ahead.
        Assert.Equal(property, AnalyticsTracker.Instance.UserProperties["installDate"]);
    }
}
