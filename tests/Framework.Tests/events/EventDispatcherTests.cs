/*
 * Checks the static event dispatcher through its add, remove and dispatch calls and the listener
 * list it keeps per event type. Listeners write into locals captured by lambdas, so the assertions
 * read what a dispatch called and in which order. Dispatches run synchronously, which is why
 * results are checked on the next line without stepping a host.
 */
using Corvane.Framework;
using Framework.Tests.Support;
using Tamsel.Engine;

namespace Framework.Tests.Events;

public class EventDispatcherTests
{
    [Fact]
    public void Dispatch_reaches_only_listeners_of_the_exact_type_once_each()
    {
        using var world = new World();
        EventDispatcher.Dispatch(new RewardedAdReadyEvent()); // nobody has ever listened: nothing happens
        var rewardedReady = 0;
        var interstitialReady = 0;
        Action<RewardedAdReadyEvent> onRewarded = _ => rewardedReady++;
        EventDispatcher.AddListener(onRewarded);
        // Adding the same delegate again must not lead to a second call, so one dispatch gives a
        // count of 1 and not 2.
        EventDispatcher.AddListener(onRewarded);
        EventDispatcher.AddListener<InterstitialAdReadyEvent>(_ => interstitialReady++);

        EventDispatcher.Dispatch(new RewardedAdReadyEvent());

        Assert.Equal(1, rewardedReady);
        Assert.Equal(0, interstitialReady);
    }

    [Fact]
    public void One_removal_unregisters_a_listener_added_twice_and_drops_the_empty_entry()
    {
        using var world = new World();
        EventDispatcher.RemoveListener<BannerShownEvent>(_ => { }); // never registered: no effect
        var calls = 0;
        // Held in a variable because removal needs an equal delegate; a second lambda with the
        // same body would not match.
        Action<BannerShownEvent> listener = _ => calls++;
        EventDispatcher.AddListener(listener);
        EventDispatcher.AddListener(listener);

        EventDispatcher.RemoveListener(listener);
        EventDispatcher.Dispatch(new BannerShownEvent());

        Assert.Equal(0, calls);
        // Null, not an empty list, is expected once the last listener of a type has gone.
        Assert.Null(EventDispatcher.GetListeners(typeof(BannerShownEvent)));
    }

    [Fact]
    public void Changes_made_by_a_listener_take_effect_from_the_next_dispatch()
    {
        using var world = new World();
        var order = new List<string>();
        // Assigned null first because the lambda refers to its own variable in order to unregister
        // itself.
        Action<RewardedAdResultEvent>? first = null;
        first = e =>
        {
            order.Add("first");
            EventDispatcher.RemoveListener(first!);
            EventDispatcher.AddListener<RewardedAdResultEvent>(_ => order.Add("late"));
        };
        EventDispatcher.AddListener(first);
        EventDispatcher.AddListener<RewardedAdResultEvent>(e => order.Add("second:" + e.Success + ":" + e.Reward));

        EventDispatcher.Dispatch(new RewardedAdResultEvent(true, "tips"));
        // The late listener joined during this dispatch and is absent, while the second still runs
        // although the first removed itself.
        Assert.Equal(["first", "second:True:tips"], order);

        order.Clear();
        EventDispatcher.Dispatch(new RewardedAdResultEvent(false, null));
        Assert.Equal(["second:False:", "late"], order);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var world = new World();
        var reached = new List<int>();
        EventDispatcher.AddListener<RewardedAdResultEvent>(_ => reached.Add(1));
        EventDispatcher.AddListener<RewardedAdResultEvent>(_ => throw new InvalidOperationException("screen gone"));
        EventDispatcher.AddListener<RewardedAdResultEvent>(_ => reached.Add(3));

        EventDispatcher.Dispatch(new RewardedAdResultEvent(true, "tips"));

        // The 3 proves that the dispatch went on past the exception thrown between the two.
        Assert.Equal([1, 3], reached);
        var logged = Assert.Single(world.Log.OfKind(LogKind.Exception));
        Assert.Contains("screen gone", logged.Text);
    }
}
