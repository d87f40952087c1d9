using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Corvane.Framework;
using Tamsel.Engine;
using Tamsel.Platform.Adjust;
using Tamsel.Platform.Amplitude;
using Tamsel.Platform.AppMetrica;
using Tamsel.Platform.ByteBrew;
using Tamsel.Platform.Facebook;

namespace Tamsel.Bench;

/// <summary>
/// One game event through the analytics hub on the main thread: with seven modules that only take the call, the
/// hub's own cost (common properties, the event's copy, the fan-out); with the game's module set over the
/// recording SDK stand-ins, what a frame pays per event on the desktop, where every SDK call is a line appended
/// to its record. Goal: well under a millisecond per event, so a burst of a few events never shows in a frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class AnalyticsHubBenchmarks
{
    private HeadlessHost host = null!;
    private BasicAnalyticsTracker memoryHub = null!;
    private BasicAnalyticsTracker recordedHub = null!;
    private readonly Dictionary<string, object?> properties = new() { ["level"] = 12, ["game_title"] = "level_0012", ["time"] = 31 };

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var data = host.DataFolder;
        AdjustSdk.Use(new AdjustSdk(new AdjustKnobs(), host.Clock, data));
        AmplitudeSdk.Use(new AmplitudeSdk(host.Clock, data));
        AppMetricaSdk.Use(new AppMetricaSdk(host.Clock, data));
        ByteBrewSdk.Use(new ByteBrewSdk(new ByteBrewKnobs { ReadyDelay = TimeSpan.Zero }, host.Clock, data));
        FacebookSdk.Use(new FacebookSdk(new FacebookKnobs(), host.Clock, data));

        memoryHub = new BasicAnalyticsTracker();
        for (var i = 0; i < 7; i++)
            memoryHub.RegisterTracker(new TakingModule());

        recordedHub = new BasicAnalyticsTracker();
        recordedHub.RegisterTracker(new AmplitudeTracker("d73a5f09b24c1e86a7b05d28f61c49e2", true), "use_amplitude");
        recordedHub.RegisterTracker(new AppMetricaTracker("e0b3d7a2-4c18-4f6e-9b25-a8c40d71f3b9", true), "use_appmetrica");
        recordedHub.RegisterTracker(new AdjustTracker());
        recordedHub.RegisterTracker(new FacebookTracker());
        recordedHub.RegisterTracker(new FirebaseTracker());
        ByteBrewHelper.Init(null);
        recordedHub.RegisterTracker(new ByteBrewTracker(true));
        host.Step(3);
    }

    [Benchmark(Baseline = true)]
    public void EventToSevenModules() => memoryHub.TrackEvent("Level finish", properties);

    [Benchmark]
    public void EventToTheGamesRecordedModules() => recordedHub.TrackEvent("Level finish", properties);

    [Benchmark]
    public void LevelStartToTheGamesRecordedModules() => recordedHub.TrackLevelStarted(12, null);

    [GlobalCleanup]
    public void Cleanup()
    {
        memoryHub.Dispose();
        recordedHub.Dispose();
        host.Dispose();
        AdjustSdk.Use(null);
        AmplitudeSdk.Use(null);
        AppMetricaSdk.Use(null);
        ByteBrewSdk.Use(null);
        FacebookSdk.Use(null);
    }

    private sealed class TakingModule : IAnalyticsEventTrackerModule, IEventAnalyticsTracker
    {
        private IDictionary<string, object?>? common;

        public bool Enabled { get; set; } = true;

        public int Count { get; private set; }

        public void SetCommonEventProperties(IDictionary<string, object?> properties) => common = properties;

        public void TrackEvent(string type, IDictionary<string, object?> properties) => Count += properties.Count + (common?.Count ?? 0);
    }
}
