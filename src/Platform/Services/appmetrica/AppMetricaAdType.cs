namespace Tamsel.Platform.AppMetrica;

public enum AppMetricaAdType { Native, Banner, Rewarded, Interstitial, Mrec, Other }
