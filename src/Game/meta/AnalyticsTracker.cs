using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The game's analytics front: one operation per game event. This first form logs what it is told; the trackers
/// behind it come with the analytics work.
/// </summary>
public sealed class AnalyticsTracker
{
    private static AnalyticsTracker? s_instance;
    private readonly Dictionary<string, string> userProperties = new(StringComparer.Ordinal);

    public static AnalyticsTracker Instance => s_instance ??= new AnalyticsTracker();

    public bool IsInitialized { get; private set; }

    /// <summary>The user properties as last set, by name.</summary>
    public IReadOnlyDictionary<string, string> UserProperties => userProperties;

    public void Init(object config)
    {
        IsInitialized = true;
        Debug.Log("[AnalyticsTracker] Init");
    }

    public void SetUserProperty(string name, string value) => userProperties[name] = value;

    public void SetUserProperty(string name, int value) => userProperties[name] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reports the level-list decision of the attribution rule.</summary>
    public void SendAttributionActivationEvent(int balance, string substring)
        => Debug.Log($"[AnalyticsTracker] SendAttributionActivationEvent balance = {balance}, substring = {substring}");

    /// <summary>A level was loaded and its object created.</summary>
    public void TrackLevelStart(int level, string name) => Debug.Log($"[AnalyticsTracker] TrackLevelStart level = {level}, name = {name}");

    /// <summary>A level was won; <paramref name="time"/> in whole seconds, <paramref name="hints"/> the tips bought.</summary>
    public void TrackLevelDone(int level, int time, int hints) => Debug.Log($"[AnalyticsTracker] TrackLevelDone level = {level}, time = {time}, hints = {hints}");

    /// <summary>A level was skipped.</summary>
    public void TrackLevelSkip(int level, int time, int hints) => Debug.Log($"[AnalyticsTracker] TrackLevelSkip level = {level}, time = {time}, hints = {hints}");

    /// <summary>The play screen closed while its level was unfinished.</summary>
    public void TrackLevelBreak(int level, int time, int hints) => Debug.Log($"[AnalyticsTracker] TrackLevelBreak level = {level}, time = {time}, hints = {hints}");

    /// <summary>The test-groups activation event of the first session's first level.</summary>
    public void SendTestsActivationEvent() => Debug.Log("[AnalyticsTracker] SendTestsActivationEvent");

    /// <summary>A fresh front (the test host, between tests).</summary>
    internal static void Reset() => s_instance = null;
}
