namespace Tamsel.Platform.AppMetrica;

/// <summary>The kind of advert an ad revenue came from.</summary>
public enum AppMetricaAdType { Native, Banner, Rewarded, Interstitial, Mrec, Other }
