using System.Globalization;
using System.Text;
using Tamsel.Engine;

namespace Corvane.Framework;

// The common properties, the once-per-start and once-per-install bookkeeping, the configuration-driven switching
// of modules and the A/B test reporting.
public partial class BasicAnalyticsTracker
{
    public const string AppStartsCountKey = "AppStartsCount";
    public const string InstallDateKey = "installDateTS";
    public const string ActivationEventSentKey = "ActivationEventSent";

    /// <summary>
    /// The properties every event carries: the root context, the times since the hub was made and the frame rate
    /// of the last frame. A new map each time; a subclass adds its own keys to the base's map.
    /// </summary>
    public virtual IDictionary<string, object?>? GetCommonEventProperties()
    {
        var properties = Context.Flatten();
        var seconds = (_time.GetUtcNow().UtcDateTime - _startTime).TotalSeconds;
        properties["appTime"] = seconds;
        properties["time_from_session_start"] = seconds;
        if (_frameDeltaTime > 0f)
        {
            var fps = (int)MathF.Round(1f / _frameDeltaTime, MidpointRounding.ToEven);
            if (fps >= 1)
                properties["fps"] = fps;
        }
        return properties;
    }

    /// <summary>Once, after the modules are registered: counts the start, keeps the install date, reports "App started".</summary>
    public void Initialize(Config config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _config = config;
        config.AddOnInitializedCallback(OnConfigInitialized);
        var prefs = AnalyticsPrefs.Store;
        var starts = prefs.GetInt(AppStartsCountKey, 0);
        prefs.SetInt(AppStartsCountKey, starts + 1);
        Context.Set("session", starts);
        if (prefs.GetInt(InstallDateKey, 0) == 0)
            SetRegistrationTimestamp((int)_time.GetUtcNow().ToUnixTimeSeconds());
        Context.Set("installDate", FormatInstallDate(prefs.GetInt(InstallDateKey, 0)));
        TrackEvent("App started", new Dictionary<string, object?>(StringComparer.Ordinal) { ["count"] = starts });
    }

    /// <summary>Offers an install time in Unix seconds; the stored one only ever moves earlier.</summary>
    public void SetRegistrationTimestamp(int regTS)
    {
        if (regTS <= 0)
            return;
        var prefs = AnalyticsPrefs.Store;
        var stored = prefs.GetInt(InstallDateKey, 0);
        if (stored != 0 && regTS >= stored)
            return;
        prefs.SetInt(InstallDateKey, regTS);
        Context.Set("installDate", FormatInstallDate(regTS));
    }

    /// <summary>
    /// The test-groups activation, decided once per install at the first call: sent only when the configuration
    /// has fetched values then.
    /// </summary>
    public void SendTestsActivationEvent()
    {
        Debug.Log("try SendActivationEvent");
        var prefs = AnalyticsPrefs.Store;
        if (prefs.HasKey(ActivationEventSentKey))
            return;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "  Config.Fetched = {0}", _config == null ? "" : _config.Fetched));
        if (_config is { Fetched: true } config)
        {
            FirebaseHelper.LogEvent("TutorialDecide");
            Debug.Log("TutorialDecide sent");
            SetUserProperty("TutorialDecide", true);
            var properties = new Dictionary<string, object?>(StringComparer.Ordinal) { ["appVersion"] = Application.Version };
            foreach (var key in config.GetKeysByPrefix("test_").ToList())
                properties[key] = config.GetConfigValue<string?>(key, null);
            foreach (var module in _trackers.ToArray())
            {
                if (module is ITestsActivationAnalyticsTracker activation)
                    Guarded(module, () => activation.TrackTestsActivationEvent(properties));
                else if (module is IEventAnalyticsTracker events)
                    Guarded(module, () => events.TrackEvent("TutorialDecide", properties));
            }
        }
        prefs.SetInt(ActivationEventSentKey, 1);
    }

    // Runs once per run, when the configuration is ready: switches the event modules and reports the A/B tests.
    private void OnConfigInitialized(Config config)
    {
        if (_trackerEnabledConfigKeys is { Count: > 0 } keys)
        {
            foreach (var module in _trackers.ToArray())
            {
                if (module is not IEventAnalyticsTracker events)
                    continue;
                if (keys.TryGetValue(module, out var key))
                {
                    Guarded(module, () => events.Enabled = config.GetConfigValue(key, true));
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "[{0}] tracker {1} enabled = {2}", nameof(BasicAnalyticsTracker), module.GetType().Name, events.Enabled));
                }
                else
                {
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "[{0}] No config key is specified for the tracker of type {1}. Set enabled = true", nameof(BasicAnalyticsTracker), module.GetType().Name));
                    Guarded(module, () => events.Enabled = true);
                }
            }
        }

        var testName = config.GetConfigValue<string?>("test_name", null);
        Debug.Log("TestName = " + testName);
        SetUserProperty("testName", testName);
        var block = new StringBuilder("---- AB TESTS ----");
        foreach (var key in config.GetKeysByPrefix("test_").ToList())
        {
            var value = config.GetConfigValue<string?>(key, null);
            SetUserProperty(key, value);
            block.Append('\n').Append("  ").Append(key).Append(" = ").Append(value);
        }
        Debug.Log(block.ToString());
    }

    // For example 03/07/2024 14:05:09 (UTC).
    private static string FormatInstallDate(int unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture);
}
