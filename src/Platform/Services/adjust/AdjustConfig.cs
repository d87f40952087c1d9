namespace Tamsel.Platform.Adjust;

/// <summary>What the app hands the SDK at start: its token, behaviour switches and callbacks (all optional).</summary>
public sealed class AdjustConfig
{
    public AdjustConfig(string appToken, AdjustEnvironment environment)
    {
        AppToken = appToken;
        Environment = environment;
    }

    public string AppToken { get; }
    public AdjustEnvironment Environment { get; }
    public AdjustLogLevel LogLevel { get; set; } = AdjustLogLevel.Info;
    public bool SendInBackground { get; set; }
    public bool EventBuffering { get; set; }
    public bool LaunchDeferredDeeplink { get; set; } = true;

    public Action<string>? DeferredDeeplinkDelegate { get; set; }
    public Action<AdjustAttribution?>? AttributionChangedDelegate { get; set; }
    public Action<AdjustEventResult>? EventSuccessDelegate { get; set; }
    public Action<AdjustEventResult>? EventFailureDelegate { get; set; }
    public Action<AdjustSessionResult>? SessionSuccessDelegate { get; set; }
    public Action<AdjustSessionResult>? SessionFailureDelegate { get; set; }

    /// <summary>Receives the SDK's own log lines.</summary>
    public Action<string>? LogDelegate { get; set; }
}
