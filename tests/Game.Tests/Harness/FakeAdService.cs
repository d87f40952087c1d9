using Corvane.Framework;
using Corvane.Framework.Ads;

namespace Tamsel.GameTests.Harness;

/// <summary>An advert service that records what the game asks of it and answers as told.</summary>
public sealed class FakeAdService : IAdService
{
    public FakeInterstitial InterstitialAd { get; } = new();
    public FakeRewarded RewardedAd { get; } = new();
    public FakeBanner BannerAd { get; } = new();

    public IInterstitialAd Interstitial => InterstitialAd;
    public IRewardedAd Rewarded => RewardedAd;
    public IBannerAd Banner => BannerAd;
    /// <summary>The consent answer; granted unless a test sets another.</summary>
    public IConsentStatusHolder Consent { get; set; } = new GrantedConsent();

    /// <summary>The pauses (true) and resumes (false) forwarded to the service, in order.</summary>
    public List<bool> Pauses { get; } = new();

    public void OnAppPause(bool pause) => Pauses.Add(pause);

    public sealed class FakeInterstitial : IInterstitialAd
    {
        /// <summary>Whether a show is accepted.</summary>
        public bool Shows { get; set; } = true;
        public List<string?> Requests { get; } = new();
        public bool IsReady => Shows;
        public string? Location { get; private set; }
        public bool Allowed { get; set; }
        public int? ShowIntervalSeconds { get; set; }
        int IInterstitialAd.ShowIntervalSeconds { set => ShowIntervalSeconds = value; }
        public bool ResetTimerOnAppUnpaused { set { } }
        public bool TriggerOnAppUnpaused { get; set; } = true;
        public void Init() { }
        public void Load() { }
        public void OnAppPause(bool pause) { }

        public bool Show(string? location, Action<bool>? callback)
        {
            Requests.Add(location);
            Location = location;
            return Shows;
        }
    }

    public sealed class FakeRewarded : IRewardedAd
    {
        public bool Ready { get; set; }
        public int Loads { get; private set; }
        public bool IsReady => Ready;
        public string? Location { get; private set; }

        /// <summary>The locations of the shows asked for, in order.</summary>
        public List<string?> Shows { get; } = new();

        /// <summary>The outcome each show reports at once on the event bus (watched to the reward or not); none reports nothing.</summary>
        public bool? Outcome { get; set; } = true;

        public void Init() { }
        public void Load() => Loads++;
        public void OnAppPause(bool pause) { }

        public bool Show(string? reward, string? location, Action<bool, string?>? callback)
        {
            Shows.Add(location);
            Location = location;
            // The advert shown is used up; the next one has to load.
            Ready = false;
            if (Outcome is { } watched) EventDispatcher.Dispatch(new RewardedAdResultEvent(watched, reward));
            return true;
        }

        /// <summary>An advert finished loading: ready, and the bus hears of it.</summary>
        public void FinishLoading()
        {
            Ready = true;
            EventDispatcher.Dispatch(new RewardedAdReadyEvent());
        }
    }

    public sealed class FakeBanner : IBannerAd
    {
        public int Shows { get; private set; }
        public bool Allowed { get; set; }

        /// <summary>Whether the player's consent lets a show through, as the real banner's gate does.</summary>
        public bool Consented { get; set; } = true;

        public bool IsShowing { get; private set; }
        public void Init() { }

        public void Show()
        {
            Shows++;
            if (Consented) IsShowing = true;
        }

        public void Hide() => IsShowing = false;
    }

    private sealed class GrantedConsent : IConsentStatusHolder
    {
        public bool ConsentStatusReady => true;
        public bool ConsentGranted => true;
        public bool ConsentResolved => true;
    }

    /// <summary>A consent answer the test sets: not known yet, refused or granted.</summary>
    public sealed class FakeConsent : IConsentStatusHolder
    {
        public bool ConsentStatusReady { get; set; }
        public bool ConsentGranted { get; set; }
        public bool ConsentResolved => ConsentStatusReady;
    }
}
