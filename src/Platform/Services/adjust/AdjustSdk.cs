using Tamsel.Engine;

namespace Tamsel.Platform.Adjust;

/// <summary>
/// Stand-in of the attribution SDK. Every call is recorded in "sdk/adjust.jsonl". Events sent before
/// <see cref="Start"/> are accepted and kept in order; their results come once it has started. The session result
/// follows the start on the next frame, and the attribution (from the knobs or the dev file) becomes known
/// <see cref="AdjustKnobs.AttributionDelay"/> later, when the change callback runs. Callbacks run on the main thread.
/// </summary>
public sealed class AdjustSdk
{
    private static AdjustSdk? s_instance;

    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly string _dataFolder;
    private readonly SdkRecorder _recorder;
    private readonly List<AdjustEvent> _beforeStart = new();
    private AdjustConfig? _config;
    private AdjustAttribution? _attribution;
    private ITimer? _attributionTimer;

    public AdjustSdk(AdjustKnobs knobs, TimeProvider time, string dataFolder)
    {
        Knobs = knobs;
        _time = time;
        _dataFolder = dataFolder;
        _recorder = new SdkRecorder(dataFolder, AdjustKnobs.Vendor, time);
    }

    /// <summary>The SDK of the running application, made on first use from the data folder's knobs.</summary>
    public static AdjustSdk Instance
    {
        get
        {
            var data = Application.PersistentDataPath;
            return s_instance ??= new AdjustSdk(AdjustKnobs.Load(data), EngineLoop.Current?.TimeProvider ?? TimeProvider.System, data);
        }
    }

    /// <summary>Puts an SDK in place, or forgets it (null) so the next use makes a fresh one; the test host's reset.</summary>
    public static void Use(AdjustSdk? sdk) => s_instance = sdk;

    public AdjustKnobs Knobs { get; }

    public string RecordPath => _recorder.FilePath;

    public bool Started => _config != null;

    public void Start(AdjustConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        List<AdjustEvent> held;
        lock (_gate)
        {
            if (_config != null)
                return;
            _config = config;
            held = _beforeStart.ToList();
            _beforeStart.Clear();
        }
        _recorder.Record("start", new Dictionary<string, object?>
        {
            ["appToken"] = SdkSettingsFile.Mask(config.AppToken),
            ["environment"] = config.Environment.ToString(),
            ["logLevel"] = config.LogLevel.ToString(),
            ["sendInBackground"] = config.SendInBackground,
            ["eventBuffering"] = config.EventBuffering,
            ["launchDeferredDeeplink"] = config.LaunchDeferredDeeplink,
        });
        config.LogDelegate?.Invoke("[Adjust]: Stand-in SDK started in " + config.Environment + " mode");
        MainThread.Post(() =>
        {
            if (Knobs.SessionFailure)
                config.SessionFailureDelegate?.Invoke(new AdjustSessionResult("Session failed (stand-in knob)"));
            else
                config.SessionSuccessDelegate?.Invoke(new AdjustSessionResult("Session tracked"));
            foreach (var e in held)
                ReportResult(config, e);
        });
        _attributionTimer = _time.CreateTimer(_ => MainThread.Post(OnAttributionKnown), null, Knobs.AttributionDelay, Timeout.InfiniteTimeSpan);
    }

    public void TrackEvent(AdjustEvent adjustEvent)
    {
        ArgumentNullException.ThrowIfNull(adjustEvent);
        AdjustConfig? config;
        lock (_gate)
        {
            config = _config;
            if (config == null)
                _beforeStart.Add(adjustEvent);
        }
        _recorder.Record("trackEvent", new Dictionary<string, object?>
        {
            ["token"] = adjustEvent.EventToken,
            ["callbackParameters"] = Parameters(adjustEvent),
            ["started"] = config != null,
        });
        if (config != null)
            MainThread.Post(() => ReportResult(config, adjustEvent));
    }

    public void TrackAdRevenue(AdjustAdRevenue revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        _recorder.Record("trackAdRevenue", new Dictionary<string, object?>
        {
            ["source"] = revenue.Source,
            ["revenue"] = revenue.Revenue,
            ["currency"] = revenue.Currency,
            ["network"] = revenue.AdRevenueNetwork,
            ["placement"] = revenue.AdRevenuePlacement,
            ["unit"] = revenue.AdRevenueUnit,
        });
    }

    public void TrackThirdPartySharing(AdjustThirdPartySharing sharing)
    {
        ArgumentNullException.ThrowIfNull(sharing);
        _recorder.Record("trackThirdPartySharing", new Dictionary<string, object?>
        {
            ["enabled"] = sharing.IsEnabled,
            ["granular"] = sharing.GranularOptions.Select(o => new Dictionary<string, object?>
            {
                ["partner"] = o.Partner,
                ["key"] = o.Key,
                ["value"] = o.Value,
            }).ToList(),
        });
    }

    /// <summary>The install's attribution once the service has reported it; none before.</summary>
    public AdjustAttribution? GetAttribution()
    {
        lock (_gate)
            return _attribution;
    }

    private void OnAttributionKnown()
    {
        var attribution = Knobs.Attribution ?? AdjustKnobs.ReadAttributionFile(_dataFolder);
        AdjustConfig? config;
        lock (_gate)
        {
            _attribution = attribution;
            config = _config;
        }
        _attributionTimer?.Dispose();
        _recorder.Record("attributionChanged", new Dictionary<string, object?> { ["known"] = attribution != null });
        if (config == null)
            return;
        if (attribution != null)
            config.AttributionChangedDelegate?.Invoke(attribution);
        if (!string.IsNullOrEmpty(Knobs.DeferredDeeplink) && config.LaunchDeferredDeeplink)
            config.DeferredDeeplinkDelegate?.Invoke(Knobs.DeferredDeeplink);
    }

    // A key added twice keeps its later value, as the service does.
    private static Dictionary<string, string?> Parameters(AdjustEvent adjustEvent)
    {
        var parameters = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (key, value) in adjustEvent.CallbackParameters)
            parameters[key] = value;
        return parameters;
    }

    private void ReportResult(AdjustConfig config, AdjustEvent adjustEvent)
    {
        if (Knobs.EventFailure)
            config.EventFailureDelegate?.Invoke(new AdjustEventResult("Event failed (stand-in knob)", adjustEvent.EventToken));
        else
            config.EventSuccessDelegate?.Invoke(new AdjustEventResult("Event tracked", adjustEvent.EventToken));
    }
}
