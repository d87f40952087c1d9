namespace Tamsel.Platform.Mediation;

/// <summary>The ad-quality module's init callbacks.</summary>
public interface IAdQualityInitCallback
{
    void AdQualitySdkInitSuccess();
    void AdQualitySdkInitFailed(AdQualityInitError error, string message);
}

/// <summary>Why the ad-quality module did not start.</summary>
public enum AdQualityInitError { ExceptionOnInit, ConnectionFailed, IllegalAppKey }

/// <summary>Stand-in of the mediation's ad-quality module: it answers its init callback a frame later.</summary>
public static class IronSourceAdQuality
{
    public static bool Initialized { get; private set; }

    internal static void Reset() => Initialized = false;

    public static void Initialize(IronSourceSdk sdk, string appKey, IAdQualityInitCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var fails = sdk.Knobs.AdQualityFails || string.IsNullOrEmpty(appKey);
        Tamsel.Engine.MainThread.Post(() =>
        {
            if (fails)
            {
                callback.AdQualitySdkInitFailed(AdQualityInitError.IllegalAppKey, "init failed (stand-in knob)");
                return;
            }
            Initialized = true;
            callback.AdQualitySdkInitSuccess();
        });
    }
}
