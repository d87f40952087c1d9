using Corvane.Framework;
using Corvane.Framework.Ads;
using Tamsel.Engine;
using Tamsel.Platform.Consent;
using Tamsel.Platform.Mediation;
using Tamsel.Testing;

namespace Framework.Tests.Ads;

/// <summary>
/// One advert test's world: the shared test host over the headless engine loop on virtual time (the game's time
/// scale and preferences live there, and it resets every process-wide piece on entry and on exit), moved in exact
/// 10 ms steps with a frame after each, so delays are seen when they fall due and the stand-ins' timers run.
/// </summary>
internal sealed class AdsHost : IDisposable
{
    private const int StepMs = 10;

    private readonly TestHost _test;
    private readonly DateTimeOffset _start;
    private Action<bool>? _pauseForward;

    public AdsHost()
    {
        _test = TestHost.WithEngine();
        Host = _test.Engine;
        _start = Host.Clock.GetUtcNow();
    }

    public HeadlessHost Host { get; }

    public EngineLoop Loop => Host.Loop;

    public long NowMs => (long)(Host.Clock.GetUtcNow() - _start).TotalMilliseconds;

    public float TimeScale => Loop.Timing.TimeScale;

    /// <summary>Game (scaled) time in seconds.</summary>
    public double GameTime => Loop.Timing.Time;

    public void AdvanceTo(long ms)
    {
        while (NowMs < ms)
        {
            Host.Clock.Advance(TimeSpan.FromMilliseconds(Math.Min(StepMs, ms - NowMs)));
            Loop.Step();
        }
    }

    public void Advance(long ms) => AdvanceTo(NowMs + ms);

    public IEnumerable<string> LogLines => Host.Log.Select(l => l.Text);

    public int Logged(string fragment) => Host.Log.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public IronSourceSdk Mediation(IronSourceKnobs knobs)
    {
        var sdk = new IronSourceSdk(knobs, Loop, Host.DataFolder);
        IronSourceSdk.Reset(sdk);
        return sdk;
    }

    public ConsentPlatform Consent(ConsentKnobs knobs)
    {
        var platform = new ConsentPlatform(knobs, Loop, Host.DataFolder);
        ConsentPlatform.Reset(platform);
        return platform;
    }

    /// <summary>The tracking-permission gate's object wakes, which opens the gate.</summary>
    public void OpenTrackingGate() => new SceneObject(Loop, "ATT").AddComponent<ATTInitializer>();

    /// <summary>Hands the application's pauses to the service, as the game's ad access point does.</summary>
    public void ForwardPauses(IAdService service)
    {
        _pauseForward = service.OnAppPause;
        Application.PauseChanged += _pauseForward;
    }

    public void Dispose()
    {
        if (_pauseForward != null)
            Application.PauseChanged -= _pauseForward;
        _test.Dispose();
    }
}

/// <summary>A consent service whose status the test sets; it counts the requests the formats start.</summary>
internal sealed class FakeConsent : AbstractConsentStatusHolder, IConsentService
{
    public FakeConsent(ConsentStatus status) => ConsentStatus = status;

    public int Requests { get; private set; }

    public void RequestConsentInformation(Action? callback)
    {
        Requests++;
        if (ConsentStatus != ConsentStatus.Unknown)
            callback?.Invoke();
    }
}

/// <summary>A vendor the test drives by hand: it holds an advert when told, and counts loads and shows.</summary>
internal sealed class FakeInterstitial(IConsentService? consent = null, IAdAnalyticsTracker? tracker = null) : AbstractInterstitialAd(consent, tracker)
{
    public bool Ready { get; set; }
    public List<long> LoadTimes { get; } = new();
    public int Shows { get; private set; }
    public Func<long>? Now { get; set; }
    public bool ThrowOnLoad { get; set; }

    protected override bool InternalGetReady() => Ready;

    protected override void InternalLoad()
    {
        LoadTimes.Add(Now?.Invoke() ?? 0);
        if (ThrowOnLoad)
            throw new InvalidOperationException("vendor load threw");
    }

    protected override void InternalShow()
    {
        Shows++;
        Ready = false;
    }
}

internal sealed class FakeRewarded(IInterstitialAd? interstitial = null, IConsentService? consent = null, IAdAnalyticsTracker? tracker = null)
    : AbstractRewardedAd(interstitial, consent, tracker)
{
    public bool Ready { get; set; } = true;
    public int Loads { get; private set; }
    public int Shows { get; private set; }

    protected override bool InternalGetReady() => Ready;

    protected override void InternalLoad() => Loads++;

    protected override void InternalShow()
    {
        Shows++;
        Ready = false;
    }
}

internal sealed class FakeBanner(IConsentService? consent = null) : AbstractBannerAd(consent, null)
{
    public List<string> Calls { get; } = new();

    public override void Load() => Calls.Add("load");

    protected override void InternalInit() => Calls.Add("init");

    protected override void InternalShow() => Calls.Add("show");

    protected override void InternalHide() => Calls.Add("hide");
}

/// <summary>What the formats and the service report to analytics, as lines.</summary>
internal sealed class RecordingTracker : IAdAnalyticsTracker, IConsentTracker
{
    public List<string> Calls { get; } = new();
    public List<AdRevenueInfo> Revenue { get; } = new();

    public void TrackAdRevenue(string adPlatform, AdRevenueInfo info)
    {
        Calls.Add("revenue " + adPlatform + " " + info.AdFormat);
        Revenue.Add(info);
    }

    public void TrackInterstitialAdShown(string? location) => Calls.Add("interstitial shown " + location);
    public void TrackRewardedAdShown(int rewardsCount, string? location) => Calls.Add($"rewarded shown {rewardsCount} {location}");
    public void TrackRewardedAdCancelled(string? location) => Calls.Add("rewarded cancelled " + location);
    public void TrackAdSdkInitialized() => Calls.Add("sdk initialized");
    public void TrackInterstitialAdLoaded() => Calls.Add("interstitial loaded");
    public void TrackRewardedAdLoaded() => Calls.Add("rewarded loaded");
    public void TrackBannerAdLoaded() => Calls.Add("banner loaded");
    public void TrackConsentStatus(ConsentStatus status) => Calls.Add("consent " + status);
}
