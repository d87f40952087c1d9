namespace Corvane.Framework;

/// <summary>How the mediation ad service is built. <see cref="TestSuiteEnabled"/> unset counts as enabled.</summary>
public readonly record struct IronSourceAdServiceConfig(
    string AppKey,
    string ApplovinKey,
    bool InterstitialEnabled,
    bool RewardedEnabled,
    bool BannerEnabled,
    bool? TestSuiteEnabled = null);
