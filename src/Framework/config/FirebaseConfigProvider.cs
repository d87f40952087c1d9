/*
 * Adapts the static FirebaseHelper to the base class's start-up steps, with completion reported
 * back through the callbacks passed to it.
 */
namespace Corvane.Framework.ConfigProvider;

/// <summary>The configuration provider over the remote-configuration SDK, through <see cref="FirebaseHelper"/>.</summary>
public class FirebaseConfigProvider : AbstractConfigProvider
{
    public FirebaseConfigProvider(Action? initializationCallback) : base(initializationCallback)
    {
    }

    public FirebaseConfigProvider(Action? initializationCallback, TimeProvider time) : base(initializationCallback, time)
    {
    }

    public override bool Fetched => FirebaseHelper.Fetched;

    public override Dictionary<string, object?> GetConfig() => FirebaseHelper.GetConfig();

    /// <summary>
    /// The callback also runs when the dependency check fails or outlasts 3000 ms, so it does not
    /// imply availability.
    /// </summary>
    protected override void InitService() => FirebaseHelper.Init(OnServiceInitialized);

    /// <summary>
    /// A failed fetch leaves the callback registered until a later activation, such as a pushed
    /// update.
    /// </summary>
    protected override void StartFetching() => FirebaseHelper.FetchConfig(OnConfigFetched);

    protected override bool GetServiceAvailable() => FirebaseHelper.Available;

    protected override void FinishInitialization()
    {
        // LogEvent drops the event while the SDK is unavailable.
        if (!IsInitialized)
            FirebaseHelper.LogEvent("app_started");
        base.FinishInitialization();
    }
}
