/*
 * Turns analytics calls into named records, each with a dictionary of arguments, and hands them to
 * one SdkRecorder. Callers normally reach the client through Instance, which builds it on first
 * use, while Use swaps or clears it. Activation and session state are plain flags for callers to
 * read; the reporting methods do not consult them, so a report made before Activate is recorded
 * too.
 */
using Tamsel.Engine;

namespace Tamsel.Platform.AppMetrica;

/// <summary>
/// Stand-in of the analytics SDK's client. The desktop counts as a supported platform, so every call is recorded
/// in "sdk/appmetrica.jsonl" rather than dropped.
/// </summary>
public sealed class AppMetricaSdk
{
    public const string Vendor = "appmetrica";

    /// <summary>
    /// Kept until Use changes it: a later engine loop or data folder is picked up only after
    /// Use(null), when the next read of Instance builds a new client.
    /// </summary>
    private static AppMetricaSdk? s_instance;
    private readonly SdkRecorder _recorder;

    public AppMetricaSdk(TimeProvider time, string dataFolder) => _recorder = new SdkRecorder(dataFolder, Vendor, time);

    /// <summary>The client of the running application, made on first use.</summary>
    public static AppMetricaSdk Instance =>
        s_instance ??= new AppMetricaSdk(EngineLoop.Current?.TimeProvider ?? TimeProvider.System, Application.PersistentDataPath);

    /// <summary>Puts a client in place, or forgets it (null); the test host's reset.</summary>
    public static void Use(AppMetricaSdk? sdk) => s_instance = sdk;

    public string RecordPath => _recorder.FilePath;

    /// <summary>
    /// Turns true on the first Activate with a non-null config and never goes back; a null config
    /// throws before the flag changes.
    /// </summary>
    public bool Activated { get; private set; }

    /// <summary>
    /// False until the first ResumeSession, then follows whichever of the two session calls came
    /// last.
    /// </summary>
    public bool SessionActive { get; private set; }

    public void Activate(AppMetricaConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Activated = true;
        // The key goes through SdkSettingsFile.Mask so that the raw value is not what gets
        // recorded.
        _recorder.Record("activate", new Dictionary<string, object?>
        {
            ["apiKey"] = SdkSettingsFile.Mask(config.ApiKey),
            ["sessionTimeout"] = config.SessionTimeout,
            ["logs"] = config.Logs,
            ["handleFirstActivationAsUpdate"] = config.HandleFirstActivationAsUpdate,
            ["statisticsSending"] = config.StatisticsSending,
            ["locationTracking"] = config.LocationTracking,
        });
    }

    public void ResumeSession()
    {
        SessionActive = true;
        _recorder.Record("resumeSession");
    }

    public void PauseSession()
    {
        SessionActive = false;
        _recorder.Record("pauseSession");
    }

    public void ReportEvent(string message) =>
        _recorder.Record("reportEvent", new Dictionary<string, object?> { ["name"] = message });

    /// <summary>
    /// The parameters are copied, so the caller may reuse or change its dictionary afterwards; the
    /// values themselves are shared. A null dictionary throws.
    /// </summary>
    public void ReportEvent(string message, IDictionary<string, object?> parameters) =>
        _recorder.Record("reportEvent", new Dictionary<string, object?>
        {
            ["name"] = message,
            ["parameters"] = new Dictionary<string, object?>(parameters),
        });

    public void ReportAdRevenue(AppMetricaAdRevenue revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        _recorder.Record("reportAdRevenue", new Dictionary<string, object?>
        {
            ["amount"] = revenue.AdRevenue,
            ["currency"] = revenue.Currency,
            ["adType"] = revenue.AdType?.ToString(),
            ["network"] = revenue.AdNetwork,
            ["unit"] = revenue.AdUnitId,
            ["placement"] = revenue.AdPlacementId,
        });
    }

    public void ReportError(AppMetricaErrorDetails details, string message)
    {
        ArgumentNullException.ThrowIfNull(details);
        _recorder.Record("reportError", new Dictionary<string, object?>
        {
            ["message"] = message,
            ["className"] = details.ClassName,
            ["text"] = details.Message,
            ["stackTrace"] = details.StackTrace,
        });
    }

    /// <summary>
    /// Records the runtime type's full name, such as "System.InvalidOperationException", and the
    /// message. Unlike ReportError it records no stack trace, and inner exceptions are left out.
    /// </summary>
    public void ReportErrorFromException(Exception exception, string message)
    {
        ArgumentNullException.ThrowIfNull(exception);
        _recorder.Record("reportErrorFromException", new Dictionary<string, object?>
        {
            ["message"] = message,
            ["exception"] = exception.GetType().FullName,
            ["text"] = exception.Message,
        });
    }

    public void SetUserProfileID(string? id) =>
        _recorder.Record("setUserProfileID", new Dictionary<string, object?> { ["id"] = id });

    public void ReportUserProfile(AppMetricaUserProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        // Each tuple becomes a dictionary so its parts carry names in the record, and ToList fixes
        // the list as it stands at this call.
        _recorder.Record("reportUserProfile", new Dictionary<string, object?>
        {
            ["attributes"] = profile.Attributes.Select(a => new Dictionary<string, object?>
            {
                ["kind"] = a.Kind.ToString(),
                ["name"] = a.Name,
                ["value"] = a.Value,
            }).ToList(),
        });
    }

    public void ReportAppOpen(string? deeplink) =>
        _recorder.Record("reportAppOpen", new Dictionary<string, object?> { ["link"] = deeplink });
}
