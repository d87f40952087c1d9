/*
 * Checks that a table load which the context starts by itself on connecting, with no caller
 * awaiting it, still reports its failure to analytics. The test puts a broken table file in a
 * temporary assets folder, connects, and steps the main loop until the tracker hears of it.
 */
using Corvane.Engine;
using Corvane.Varno;
using Corvane.Varno.Api;
using Tamsel.Engine;
using Varno.Tests.Core;

namespace Varno.Tests.Tables;

/// <summary>
/// The test changes the static assets path, so it shares a collection with other backend tests;
/// xUnit does not run classes of one collection in parallel.
/// </summary>
[Collection("Backend")]
public sealed class ContextTablesTests
{
    private sealed class Tracker : IVarnoCommunicatorAnalyticsTracker
    {
        public readonly List<string> Events = new();
        public bool IsInitialized => true;
        public void SetUserId(string uid) { }
        public void SetUserProperty(string name, string value) { }
        public void TrackEvent(string name, IDictionary<string, object?> properties) => Events.Add((string)properties["event_type"]!);
        public void TrackError(string name, Exception exception, IDictionary<string, object?> properties) => Events.Add(name);
        public bool CheckErrorCodeTracking(string message_type, string error_code) => false;
    }

    [Fact]
    public void A_load_the_context_starts_on_connecting_reports_a_failure_nobody_awaits()
    {
        var packaged = Path.Combine(Path.GetTempPath(), "tamsel-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(packaged);
        var previous = Application.StreamingAssetsPath;
        try
        {
            // The text breaks off after a brace, so it cannot be parsed as JSON.
            File.WriteAllText(Path.Combine(packaged, "varno_tables.json"), "{tables");
            Application.StreamingAssetsPath = packaged;
            StreamingAssetsReader.Initialize();
            using var backend = new BackendHost();
            var context = VarnoApiContext.GetInstance(null, true)!;
            context.Auth.AutoLogin = false;
            context.Config.Initialize(new VarnoObject { ["client_key"] = "key-1234" });
            var tracker = new Tracker();
            VarnoServices.Analytics.SetTracker(tracker);
            context.Communicator!.Start();
            backend.Clients.Last().Open();
            // The load finishes in the background, so frames are stepped until the event arrives.
            // The wait is bounded: 600 frames of up to 20 ms make about 12 seconds.
            for (var frame = 0; frame < 600 && !tracker.Events.Contains("TablesLoader - Failed"); frame++)
            {
                SpinWait.SpinUntil(() => backend.Host.Loop.MainThreadContext.PendingCount > 0, TimeSpan.FromMilliseconds(20));
                backend.Host.Step();
            }
            // One event with this prefix means the failure was reported once and nothing else came
            // from the loader.
            Assert.Single(tracker.Events, e => e.StartsWith("TablesLoader", StringComparison.Ordinal));
            Assert.Contains("TablesLoader - Failed", tracker.Events);
            Assert.False(context.Tables!.Loaded);
        }
        finally
        {
            // The path goes back before the reader is initialized again, so that it starts from
            // the earlier folder and not the one about to be deleted.
            Application.StreamingAssetsPath = previous;
            StreamingAssetsReader.Initialize();
            Directory.Delete(packaged, recursive: true);
        }
    }
}
