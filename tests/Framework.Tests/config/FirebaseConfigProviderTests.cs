/*
 * Tests when FirebaseConfigProvider reports the end of start-up and how often it runs update
 * callbacks. The constructor takes the callback for the end of start-up and the loop's clock;
 * Fetch then takes an optional update callback and a time-out in milliseconds. Whether the service
 * is missing or the values arrive, the end must be reported once, and the time-out that runs out
 * later must not report it again.
 */
using Corvane.Framework.ConfigProvider;
using Framework.Tests.Support;
using Tamsel.Platform.Firebase;

namespace Framework.Tests.Config;

public class FirebaseConfigProviderTests
{
    [Fact]
    public void An_unavailable_service_ends_start_up_one_loop_step_after_its_report()
    {
        using var world = new World();
        world.UseFirebase(new FirebaseKnobs { Dependency = DependencyOutcome.Unavailable });
        var ended = 0;
        var provider = new FirebaseConfigProvider(() => ended++, world.Loop.Clock);
        provider.Fetch(null, 4000);

        world.Loop.Step(); // the check answers and the service reports itself initialised
        Assert.Equal(0, ended);
        world.Loop.Step();
        Assert.Equal(1, ended);

        world.Loop.Advance(TimeSpan.FromSeconds(5)); // the time-out's end changes nothing
        Assert.Equal(1, ended);
        Assert.False(provider.Fetched);
        Assert.Empty(world.Recorded("logEvent")); // "app_started" is dropped while unavailable
    }

    [Fact]
    public void The_same_update_callback_given_twice_runs_once_per_hand_over()
    {
        using var world = new World();
        world.UseFirebase(new FirebaseKnobs { FetchDelay = TimeSpan.FromSeconds(1) });
        var updates = 0;
        var ended = 0;
        Action onUpdate = () => updates++;
        var provider = new FirebaseConfigProvider(() => ended++, world.Loop.Clock);

        provider.Fetch(onUpdate, 4000);
        // The second call must neither start another SDK fetch nor add the same delegate again.
        provider.Fetch(onUpdate, 4000);
        // Six seconds cover the hand-over at 1 s and the end of the 4 s time-out.
        world.Loop.Advance(TimeSpan.FromSeconds(6));

        Assert.Equal((1, 1), (updates, ended));
        Assert.Single(world.Recorded("fetch"));
        Assert.Single(world.Recorded("logEvent"), l => l.Contains("\"app_started\""));
    }
}
