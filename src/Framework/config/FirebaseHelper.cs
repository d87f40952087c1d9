using Corvane.Framework.Firebase;
using Tamsel.Platform.Firebase;

namespace Corvane.Framework;

/// <summary>
/// The static facade over the remote-configuration and analytics SDK. Analytics calls do nothing while the
/// SDK is not available. Main thread only.
/// </summary>
public static class FirebaseHelper
{
    private static IFirebaseWrapper? s_wrapper;
    private static FirebaseSdk? s_sdk;

    public static bool Available => Wrapper.Available;

    public static bool Fetched => Wrapper.Fetched;

    public static void Init(Action? callback) => Wrapper.Init(callback);

    public static void FetchConfig(Action? callback) => Wrapper.FetchConfig(callback);

    public static Dictionary<string, object?> GetConfig() => Wrapper.GetConfig();

    public static void SetUserId(string? userId) => Wrapper.SetUserId(userId);

    public static void LogEvent(string name)
    {
        if (Available)
            Sdk.LogEvent(name);
    }

    public static void LogEvent(string name, Parameter[] parameters)
    {
        if (Available)
            Sdk.LogEvent(name, parameters);
    }

    /// <summary>
    /// Has the SDK in use announce a changed configuration as its server would (the desktop build binds this to a
    /// key, since nothing on the machine pushes real updates).
    /// </summary>
    public static void RaiseConfigUpdate() => Sdk.RaiseConfigUpdate();

    /// <summary>One ad impression: the impression event, then a purchase of "Ads" with the same parameters.</summary>
    public static void LogEventAdImpression(string adPlatform, string adSource, string adUnitName, string adFormat, string currency, double value)
    {
        if (!Available)
            return;
        Parameter[] impression =
        [
            new(AnalyticsNames.ParameterAdPlatform, adPlatform),
            new(AnalyticsNames.ParameterAdSource, adSource),
            new(AnalyticsNames.ParameterAdUnitName, adUnitName),
            new(AnalyticsNames.ParameterAdFormat, adFormat),
            new(AnalyticsNames.ParameterCurrency, currency),
            new(AnalyticsNames.ParameterValue, value),
        ];
        Sdk.LogEvent(AnalyticsNames.EventAdImpression, impression);
        Sdk.LogEvent(AnalyticsNames.EventPurchase, [new Parameter(AnalyticsNames.ParameterItems, "Ads"), .. impression]);
    }

    private static IFirebaseWrapper Wrapper
    {
        get
        {
            if (s_wrapper == null)
                s_wrapper = new FirebaseWrapper(Sdk, TimeProvider.System);
            return s_wrapper;
        }
    }

    private static FirebaseSdk Sdk => s_sdk ??= FirebaseSdk.CreateDefault();

    /// <summary>Puts a wrapper over a given SDK in place, or forgets both (null); the test host's reset.</summary>
    internal static void Reset(FirebaseSdk? sdk = null, IFirebaseWrapper? wrapper = null)
    {
        s_sdk = sdk;
        s_wrapper = wrapper;
    }
}
