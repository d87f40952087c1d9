using Tamsel.Engine;

namespace Tamsel.Platform.Mediation;

/// <summary>
/// Stand-in of the ad-mediation SDK. It serves placeholder adverts drawn over the game: a fullscreen interstitial
/// with a close button, a rewarded advert with a countdown that grants the reward only when watched to the end,
/// and a banner strip at the bottom. Every callback comes on the main thread, at least a frame after the call,
/// on the loop's clock (virtual under the headless host). Knobs (<see cref="IronSourceKnobs"/>) set delays, fill
/// failures, the reward's timing and the pause the phone makes around a fullscreen advert. Calls are recorded in
/// "sdk/ironsource.jsonl".
/// </summary>
/// <remarks>
/// Rewarded adverts load by themselves after initialization and after every show, and report "available" only
/// on becoming available; interstitials load on request. Loads asked before initialization completed fail
/// softly. Every accepted show ends in "closed" or "show failed", unless <see cref="IronSourceKnobs.LoseEnd"/>.
/// </remarks>
public sealed class IronSourceSdk
{
    private static IronSourceSdk? s_shared;

    private readonly EngineLoop _loop;
    private readonly SdkTimers _timers;
    private readonly SdkRecorder _recorder;
    private readonly Random _random;
    private readonly HashSet<string> _units = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    private BannerStrip? _banner;
    private SdkTimers.Timer? _bannerImpressions;
    private bool _initCalled;
    private bool _interstitialLoading;
    private bool _rewardedLoading;
    private bool _bannerLoading;

    public IronSourceSdk(IronSourceKnobs knobs, EngineLoop loop, string dataFolder, int seed = 1)
    {
        Knobs = knobs;
        _loop = loop;
        _timers = new SdkTimers(loop);
        _recorder = new SdkRecorder(dataFolder, "ironsource", loop.TimeProvider);
        _random = new Random(seed);
    }

    /// <summary>
    /// The SDK of the running application, made on first use with the knobs of the data folder's settings file
    /// (and made again for a new loop in the same process, as tests start them).
    /// </summary>
    public static IronSourceSdk Shared =>
        s_shared is { } sdk && ReferenceEquals(sdk._loop, EngineLoop.Current) ? sdk : s_shared = CreateDefault();

    public static IronSourceSdk CreateDefault()
    {
        var data = Application.PersistentDataPath;
        return new IronSourceSdk(IronSourceKnobs.Load(Path.Combine(data, "sdk", IronSourceKnobs.FileName)), EngineLoop.Require(), data);
    }

    /// <summary>Replaces the shared SDK (none: made again on next use); the test host calls it between tests.</summary>
    internal static void Reset(IronSourceSdk? sdk = null) => s_shared = sdk;

    public IronSourceKnobs Knobs { get; }

    public string RecordPath => _recorder.FilePath;

    public bool Initialized { get; private set; }

    public bool? Consent { get; private set; }

    public bool TracksNetworkState { get; private set; }

    public bool? AppPaused { get; private set; }

    public IReadOnlyDictionary<string, string> MetaData => _metaData;

    public IReadOnlyCollection<string> AdUnitsInitialized => _units;

    /// <summary>The fullscreen advert on screen, if any.</summary>
    public AdCard? Card { get; private set; }

    public bool BannerLoaded { get; private set; }

    /// <summary>The banner strip is on screen.</summary>
    public bool BannerDisplayed => _banner?.Visible == true;

    public BannerStrip? Banner => _banner;

    public bool InterstitialReady { get; private set; }

    public bool RewardedAvailable { get; private set; }

    public event Action? InitializationCompleted;
    public event Action<ImpressionData>? ImpressionDataReady;
    public event Action<string>? SegmentReceived;

    public event Action? InterstitialAdReady;
    public event Action<IronSourceError>? InterstitialAdLoadFailed;
    public event Action? InterstitialAdOpened;
    public event Action<IronSourceError>? InterstitialAdShowFailed;
    public event Action? InterstitialAdClosed;

    public event Action? RewardedVideoAdOpened;
    public event Action? RewardedVideoAdClosed;
    public event Action? RewardedVideoAvailable;
    public event Action<IronSourceError>? RewardedVideoAdLoadFailed;
    public event Action<IronSourceError>? RewardedVideoAdShowFailed;
    public event Action? RewardedVideoAdRewarded;
    public event Action? RewardedVideoAdClicked;

    public event Action? BannerAdLoaded;
    public event Action<IronSourceError>? BannerAdLoadFailed;

    public void ShouldTrackNetworkState(bool track)
    {
        Record("shouldTrackNetworkState", ("track", track));
        TracksNetworkState = track;
    }

    public void SetConsent(bool consent)
    {
        Record("setConsent", ("consent", consent));
        Consent = consent;
    }

    public void SetMetaData(string key, string value)
    {
        Record("setMetaData", ("key", key), ("value", value));
        _metaData[key] = value;
    }

    public void Init(string appKey, params string[] adUnits)
    {
        Record("init", ("appKey", SdkSettingsFile.Mask(appKey)), ("adUnits", adUnits));
        if (_initCalled)
            return;
        _initCalled = true;
        foreach (var unit in adUnits)
            _units.Add(unit);
        _timers.After(Knobs.ReadyDelay, () =>
        {
            Initialized = true;
            InitializationCompleted?.Invoke();
            if (_units.Contains(AdUnits.RewardedVideo))
                LoadRewarded();
        });
    }

    public void OnApplicationPause(bool pause)
    {
        Record("onApplicationPause", ("pause", pause));
        AppPaused = pause;
    }

    /// <summary>What the mediation's server does when it places the user in a segment.</summary>
    public void ReportSegment(string name) => _timers.After(TimeSpan.Zero, () => SegmentReceived?.Invoke(name));

    /// <summary>What the mediation's server does when it counts an impression of its own (any ad unit).</summary>
    public void ReportImpression(ImpressionData data) => _timers.After(TimeSpan.Zero, () => ImpressionDataReady?.Invoke(data));

    // Interstitial

    public bool IsInterstitialReady() => InterstitialReady;

    public void LoadInterstitial()
    {
        Record("loadInterstitial");
        if (InterstitialReady || _interstitialLoading)
            return;
        if (!Initialized)
        {
            _timers.After(TimeSpan.Zero, () => InterstitialAdLoadFailed?.Invoke(NotInitialised));
            return;
        }
        _interstitialLoading = true;
        _timers.After(Knobs.LoadLatency, () =>
        {
            _interstitialLoading = false;
            if (Fails(Knobs.InterstitialLoadFailRate))
            {
                InterstitialAdLoadFailed?.Invoke(NoFill);
                return;
            }
            InterstitialReady = true;
            InterstitialAdReady?.Invoke();
        });
    }

    public void ShowInterstitial()
    {
        Record("showInterstitial");
        if (!InterstitialReady || Card != null || Fails(Knobs.ShowFailRate))
        {
            var error = InterstitialReady && Card == null ? ShowFailedKnob : NoAdsToShow;
            _timers.After(TimeSpan.Zero, () => InterstitialAdShowFailed?.Invoke(error));
            return;
        }
        InterstitialReady = false;
        OpenCard(AdUnits.Interstitial, rewarded: false, () => InterstitialAdOpened?.Invoke(), () => InterstitialAdClosed?.Invoke());
    }

    // Rewarded

    public bool IsRewardedVideoAvailable() => RewardedAvailable;

    public void ShowRewardedVideo()
    {
        Record("showRewardedVideo");
        if (!RewardedAvailable || Card != null || Fails(Knobs.ShowFailRate))
        {
            var error = RewardedAvailable && Card == null ? ShowFailedKnob : NoAdsToShow;
            _timers.After(TimeSpan.Zero, () => RewardedVideoAdShowFailed?.Invoke(error));
            return;
        }
        RewardedAvailable = false;
        OpenCard(AdUnits.RewardedVideo, rewarded: true, () => RewardedVideoAdOpened?.Invoke(), () => RewardedVideoAdClosed?.Invoke(),
            dismissed: LoadRewarded);
    }

    /// <summary>What a tap on the advert itself does: the click is reported (no store page opens).</summary>
    public void ClickAdvert()
    {
        if (Card is { Rewarded: true })
            _timers.After(TimeSpan.Zero, () => RewardedVideoAdClicked?.Invoke());
    }

    // Banner

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        Record("loadBanner", ("size", size.ToString()), ("position", position.ToString()));
        if (_bannerLoading)
            return;
        if (!Initialized)
        {
            _timers.After(TimeSpan.Zero, () => BannerAdLoadFailed?.Invoke(NotInitialised));
            return;
        }
        _bannerLoading = true;
        _timers.After(Knobs.LoadLatency, () =>
        {
            _bannerLoading = false;
            if (Fails(Knobs.BannerLoadFailRate))
            {
                BannerAdLoadFailed?.Invoke(NoFill);
                return;
            }
            BannerLoaded = true;
            BannerAdLoaded?.Invoke();
        });
    }

    /// <summary>Shows the strip; only a loaded banner can be displayed.</summary>
    public void DisplayBanner()
    {
        Record("displayBanner");
        if (!BannerLoaded)
            return;
        _banner ??= new BannerStrip(_loop);
        if (!_banner.Visible)
        {
            _banner.Show(true);
            ReportBannerImpressions();
        }
    }

    public void HideBanner()
    {
        Record("hideBanner");
        _banner?.Show(false);
        _bannerImpressions?.Cancel();
        _bannerImpressions = null;
    }

    private void LoadRewarded()
    {
        if (RewardedAvailable || _rewardedLoading)
            return;
        _rewardedLoading = true;
        _timers.After(Knobs.LoadLatency, () =>
        {
            _rewardedLoading = false;
            if (Fails(Knobs.RewardedLoadFailRate))
            {
                RewardedVideoAdLoadFailed?.Invoke(NoFill);
                _timers.After(Knobs.RewardedReloadDelay, LoadRewarded);
                return;
            }
            RewardedAvailable = true;
            RewardedVideoAvailable?.Invoke();
        });
    }

    /// <param name="dismissed">What the SDK does for itself once the player closed the advert, reported or not.</param>
    private void OpenCard(string unit, bool rewarded, Action opened, Action closed, Action? dismissed = null)
    {
        var rewardGiven = false;
        void Reward()
        {
            if (rewardGiven)
                return;
            rewardGiven = true;
            RewardedVideoAdRewarded?.Invoke();
        }

        var wait = rewarded ? Knobs.Countdown : Knobs.InterstitialCloseDelay;
        Card = AdCard.Open(_loop, _timers, unit, null, rewarded, wait,
            onWatched: card =>
            {
                if (card.Rewarded && Knobs.RewardTiming == RewardTiming.BeforeClose)
                    Reward();
            },
            onClose: card =>
            {
                Record("closePressed", ("unit", unit), ("watched", card.Watched));
                Card = null;
                dismissed?.Invoke();
                if (Knobs.LoseEnd)
                    return;
                if (card.Rewarded && card.Watched && Knobs.RewardTiming == RewardTiming.AfterClose)
                    _timers.After(Knobs.RewardAfterClose, Reward);
                EndFullscreen(closed);
            },
            onClick: ClickAdvert);
        if (Knobs.PauseEmulation)
            _loop.Device.RequestPause(true);
        _timers.After(TimeSpan.Zero, () =>
        {
            opened();
            ImpressionDataReady?.Invoke(new ImpressionData(unit, "placeholder", "DefaultPlacement", Knobs.Revenue, "DE"));
        });
    }

    // The phone brings the application back as the advert's activity ends; "closed" follows (or comes first).
    private void EndFullscreen(Action closed)
    {
        if (!Knobs.PauseEmulation)
        {
            _timers.After(TimeSpan.Zero, closed);
            return;
        }
        if (Knobs.ResumeBeforeClosed)
        {
            _loop.Device.RequestPause(false);
            _timers.After(TimeSpan.FromMilliseconds(50), closed);
        }
        else
        {
            _timers.After(TimeSpan.Zero, closed);
            _timers.After(TimeSpan.FromMilliseconds(50), () => _loop.Device.RequestPause(false));
        }
    }

    private void ReportBannerImpressions()
    {
        _bannerImpressions?.Cancel();
        _bannerImpressions = _timers.After(TimeSpan.Zero, () =>
        {
            if (!BannerDisplayed)
                return;
            ImpressionDataReady?.Invoke(new ImpressionData(AdUnits.Banner, "placeholder", "DefaultPlacement", Knobs.Revenue, "DE"));
            _bannerImpressions = _timers.After(Knobs.BannerImpressionInterval, ReportBannerImpressions);
        });
    }

    private bool Fails(double rate) => rate > 0 && (rate >= 1 || _random.NextDouble() < rate);

    private void Record(string operation, params (string Name, object? Value)[] arguments) =>
        _recorder.Record(operation, arguments.ToDictionary(a => a.Name, a => a.Value));

    private static readonly IronSourceError NotInitialised = new(508, "load failed: not initialised");
    private static readonly IronSourceError NoFill = new(509, "no fill (stand-in knob)");
    private static readonly IronSourceError NoAdsToShow = new(509, "show failed: no ads to show");
    private static readonly IronSourceError ShowFailedKnob = new(520, "show failed (stand-in knob)");
}
