using System.Text.Json;
using Corvane.Framework;
using Tamsel.Engine;
using Tamsel.Platform.Adjust;

namespace Tamsel.GameTests.Meta;

/// <summary>
/// xUnit creates a new instance for each test, so each one starts with its own fixture and disposes
/// it afterwards.
/// </summary>
public sealed class AnalyticsTrackerTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Returns the records of one operation in the order they were written, one JSON object per
    /// line. A vendor that has written nothing has no file and gives an empty list, so the method
    /// can be polled from the start.
    /// </summary>
    private List<JsonElement> Records(string vendor, string operation)
    {
        var path = Path.Combine(f.Host.DataFolder, "sdk", vendor + ".jsonl");
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).Where(r => r.GetProperty("op").GetString() == operation).ToList()
            : [];
    }

    [Fact]
    public void TestTheFrontRegistersTheGameModulesInOrderAndTheConfigurationSwitchesTheKeyedOnes()
    {
        f.Remote["use_amplitude"] = false;
        f.Remote["use_appmetrica"] = true;
        var config = f.FetchedConfig();
        var hub = AnalyticsTracker.Instance;

        // The order matters here, since the lines below pick modules by index: 0, 1 and 6.
        Assert.Equal([typeof(AmplitudeTracker), typeof(AppMetricaTracker), typeof(AdjustTracker), typeof(FacebookTracker), typeof(FirebaseTracker),
            typeof(AdjustAttributionTracker), typeof(ByteBrewTracker)], hub.Trackers.Select(t => t.GetType()));
        Assert.False(((AmplitudeTracker)hub.Trackers[0]).Enabled);
        Assert.True(((AppMetricaTracker)hub.Trackers[1]).Enabled);
        Assert.True(((ByteBrewTracker)hub.Trackers[6]).Enabled);
        Assert.Same(hub.Trackers[2], hub.Adjust);
        // FetchedConfig has already initialised the hub, so this second call must change nothing:
        // still seven modules and one log line.
        hub.Init(config);
        Assert.Equal(7, hub.Trackers.Count);
        Assert.Single(f.LogTexts, l => l == "[AnalyticsTracker] Init");
    }

    [Fact]
    public void TestAppStartedCarriesTheBestLevelAndReachesTheGameAnalyticsOnceItsSdkIsReady()
    {
        f.Prefs.SetInt("MaxLevel", 5);
        f.FetchedConfig();

        // The event waits until the vendor's SDK is ready, so the test polls for its record.
        Assert.True(f.Host.StepUntil(() => Records("bytebrew", "newCustomEvent").Count > 0, 120));

        var appStarted = Records("bytebrew", "newCustomEvent")[0].GetProperty("args");
        Assert.Equal("App started", appStarted.GetProperty("name").GetString());
        var parameters = appStarted.GetProperty("parameters");
        Assert.Equal("5", parameters.GetProperty("levelBest").GetString());
        // The event carries the count from before this start, 0, while the stored counter has
        // already gone up to 1.
        Assert.Equal("0", parameters.GetProperty("count").GetString());
        Assert.Equal("Root", parameters.GetProperty("Location").GetString());
        Assert.Equal(1, f.Prefs.GetInt("AppStartsCount"));
        Assert.Equal("5", AnalyticsTracker.Instance.UserProperties["levelBest"]);
    }

    [Fact]
    public void TestTheAttributionOfTheDevFileReachesTheModulesAndTheGamesAttributionRule()
    {
        Directory.CreateDirectory(Path.Combine(f.Host.DataFolder, "sdk"));
        File.WriteAllText(Path.Combine(f.Host.DataFolder, "sdk", AdjustKnobs.AttributionFileName),
            """{"adid": "0f1e2d3c4b5a", "network": "Promo", "campaign": "spring_sale", "trackerName": "Promo::spring"}""");
        f.Remote["balance_by_attribution"] = "{\"searchSubstring\": \"spring\", \"balance\": 2}";
        f.FetchedConfig();
        // The configuration alone sets no balance; the rule needs the attribution, which arrives
        // after the Adjust module has started.
        Assert.Equal(0, f.Prefs.GetInt("AttributionBalance"));

        new SceneObject("ATT").AddComponent<ATTInitializer>();
        f.Host.StepSeconds(2.5);

        Assert.Single(Records("adjust", "start"));
        Assert.Equal(2, f.Prefs.GetInt("AttributionBalance"));
        Assert.Contains("[HardBalance] AttributionBalance = 2", f.LogTexts);
        var amplitude = Records("amplitude", "setUserProperty").Select(r => r.GetProperty("args").GetProperty("name").GetString()).ToList();
        Assert.Contains("adjust_campaign", amplitude);
        var metrica = Records("appmetrica", "reportUserProfile")
            .Select(r => r.GetProperty("args").GetProperty("attributes")[0].GetProperty("name").GetString()).ToList();
        Assert.Contains("adjust_trackerName", metrica);
        Assert.DoesNotContain(f.LogTexts, l => l.Contains("0f1e2d3c4b5a", StringComparison.Ordinal));
    }

    [Fact]
    public void TestAnExceptionInTheLogIsReportedByTheHubAndWrittenOnceByTheFront()
    {
        f.Remote["use_appmetrica"] = true;
        f.FetchedConfig();

        Debug.LogException(new InvalidOperationException("level broke"));
        Debug.LogError("an error line");

        var error = Records("appmetrica", "reportError").Single().GetProperty("args");
        // Single() also shows that the plain error line is not reported to this vendor: only the
        // exception is, as its type name and message.
        Assert.Equal("System.InvalidOperationException: level broke", error.GetProperty("message").GetString());
        Assert.Single(f.LogTexts, l => l.StartsWith("АНАЛИТИКА - (ошибка) ", StringComparison.Ordinal));
    }
}
