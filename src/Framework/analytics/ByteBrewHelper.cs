using Corvane.Framework.ByteBrew;
using Tamsel.Platform.ByteBrew;

namespace Corvane.Framework;

/// <summary>
/// The static facade over the game-analytics SDK. Calls made before <see cref="Init"/> are dropped; calls made
/// while the SDK is starting are held and run in order once it is ready. Callable from any thread.
/// </summary>
/// <remarks>
/// One lock covers the ready flag, the queue and its drain. Without it a call that saw "not ready" just before
/// readiness could be queued after the drain and never run, and a call made during the drain could overtake older
/// ones. The drain runs under the lock for that reason; the SDK calls it makes are quick records.
/// </remarks>
public static class ByteBrewHelper
{
    private static readonly object s_gate = new();
    private static Queue<Action>? s_preinitAnalyticsEventsQueue;
    private static IByteBrewWrapper? s_instance;
    private static ByteBrewSdk? s_sdk;
    private static bool s_drained;

    public static bool Initialized => Wrapper.Initialized;

    /// <summary>Starts the SDK; once it is ready the held calls run in order, then <paramref name="callback"/>.</summary>
    public static void Init(Action? callback) => Wrapper.Init(() =>
    {
        lock (s_gate)
        {
            var queue = s_preinitAnalyticsEventsQueue;
            while (queue != null && queue.TryDequeue(out var call))
                call();
            s_drained = true;
        }
        callback?.Invoke();
    });

    public static void SetUserAttribute(string name, bool value) => Run(sdk => sdk.SetCustomData(name, value));

    public static void SetUserAttribute(string name, int value) => Run(sdk => sdk.SetCustomData(name, value));

    public static void SetUserAttribute(string name, string value) => Run(sdk => sdk.SetCustomData(name, value));

    public static void TrackEvent(string name) => Run(sdk => sdk.NewCustomEvent(name));

    public static void TrackEvent(string name, Dictionary<string, string> parameters) => Run(sdk => sdk.NewCustomEvent(name, parameters));

    public static void TrackBannerAdRevenue(ByteBrewAdRevenueInfo info) => TrackAdRevenue(2, info);

    public static void TrackInterstitialAdRevenue(ByteBrewAdRevenueInfo info) => TrackAdRevenue(0, info);

    public static void TrackRewardedAdRevenue(ByteBrewAdRevenueInfo info) => TrackAdRevenue(1, info);

    public static void TrackProgressionStartedEvent(string environment, string stage) => Run(sdk => sdk.NewProgressionEvent(0, environment, stage));

    public static void TrackProgressionCompletedEvent(string environment, string stage) => Run(sdk => sdk.NewProgressionEvent(1, environment, stage));

    public static void TrackProgressionFailedEvent(string environment, string stage) => Run(sdk => sdk.NewProgressionEvent(2, environment, stage));

    private static void TrackAdRevenue(int adType, ByteBrewAdRevenueInfo info) =>
        Run(sdk => sdk.TrackAdEvent(adType, info.AdProvider, info.AdID, info.Location, info.Revenue));

    // At once when ready; held while the SDK is starting; dropped without a word before Init.
    private static void Run(Action<ByteBrewSdk> call)
    {
        var sdk = Sdk;
        lock (s_gate)
        {
            if (s_drained)
            {
                call(sdk);
                return;
            }
            if (s_instance is { InitializationStarted: true })
                (s_preinitAnalyticsEventsQueue ??= new Queue<Action>()).Enqueue(() => call(sdk));
        }
    }

    private static IByteBrewWrapper Wrapper
    {
        get
        {
            lock (s_gate)
                return s_instance ??= new ByteBrewWrapper(Sdk, Tamsel.Engine.EngineLoop.Current?.TimeProvider ?? TimeProvider.System);
        }
    }

    private static ByteBrewSdk Sdk => s_sdk ??= ByteBrewSdk.Instance;

    /// <summary>Puts an SDK and wrapper in place, or forgets them (null); the test host's reset.</summary>
    internal static void Reset(ByteBrewSdk? sdk = null, IByteBrewWrapper? wrapper = null)
    {
        lock (s_gate)
        {
            s_sdk = sdk;
            s_instance = wrapper;
            s_preinitAnalyticsEventsQueue = null;
            s_drained = false;
        }
    }
}
