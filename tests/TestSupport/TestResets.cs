using Corvane;
using Corvane.Engine;
using Corvane.Framework;
using Corvane.Framework.Firebase;
using Corvane.Varno;
using Tamsel.Platform.Consent;
using Tamsel.Platform.Mediation;
using Tamsel.Platform.Push;

namespace Tamsel.Testing;

/// <summary>
/// Every reset of process-wide state, in one list that the test host runs when it starts and when it ends, so a
/// test begins as a fresh process would. The libraries' own statics are listed here; a suite over a higher layer
/// adds its layer's with <see cref="Register"/> (from a module initializer, so the list is whole before any test).
/// </summary>
public static class TestResets
{
    private static readonly object gate = new();
    private static readonly List<(string Name, Action Reset)> resets = new();

    static TestResets()
    {
        // The framework and the services below it.
        Register("EventDispatcher", EventDispatcher.Reset);
        Register("FirebaseHelper", () => FirebaseHelper.Reset());
        Register("StreamingAssetsReader", () => StreamingAssetsReader.Reset());
        Register("ATTInitializer", ATTInitializer.Reset);
        Register("ATTLocalizationSO", ATTLocalizationSO.Reset);
        Register("AdTimeScaleController", AdTimeScaleController.Reset);
        Register("IronSourceSdk", () => IronSourceSdk.Reset());
        Register("ConsentPlatform", () => ConsentPlatform.Reset());
        Register("IronSourceAdQuality", IronSourceAdQuality.Reset);
        Register("AppLovinSdk", AppLovinSdk.Reset);
        Register("StoreReviewPopup", StoreReviewPopup.Reset);
        Register("OneSignalSdk", () => OneSignalSdk.Reset());
        Register("ByteBrewHelper", () => ByteBrewHelper.Reset());
        Register("AdjustSdk", () => Tamsel.Platform.Adjust.AdjustSdk.Use(null));
        Register("AmplitudeSdk", () => Tamsel.Platform.Amplitude.AmplitudeSdk.Use(null));
        Register("AppMetricaSdk", () => Tamsel.Platform.AppMetrica.AppMetricaSdk.Use(null));
        Register("ByteBrewSdk", () => Tamsel.Platform.ByteBrew.ByteBrewSdk.Use(null));
        Register("FacebookSdk", () => Tamsel.Platform.Facebook.FacebookSdk.Use(null));
        // The backend client.
        Register("VarnoContext", VarnoContext.ResetRegistry);
        Register("ApplicationTerminator", ApplicationTerminator.Reset);
        Register("VarnoServices", VarnoServices.Reset);
        Register("EngineVarnoServicesFactory", EngineVarnoServicesFactory.Reset);
        Register("TablesConfig", TablesConfig.Reset);
        Register("LogRedaction", LogRedaction.Reset);
        Register("VarnoClientSeam", VarnoClientSeam.Reset);
        Register("LogReporter", LogReporter.ResetCapture);
        Register("VarnoCredentials", VarnoCredentials.Reset);
    }

    /// <summary>Adds a reset under a name (a second registration of the name replaces the first).</summary>
    public static void Register(string name, Action reset)
    {
        lock (gate)
        {
            var at = resets.FindIndex(r => r.Name == name);
            if (at >= 0) resets[at] = (name, reset);
            else resets.Add((name, reset));
        }
    }

    /// <summary>The registered names, in the order they run.</summary>
    public static IReadOnlyList<string> Names
    {
        get { lock (gate) return resets.Select(r => r.Name).ToList(); }
    }

    /// <summary>Runs every reset in registration order.</summary>
    public static void Run()
    {
        (string Name, Action Reset)[] all;
        lock (gate) all = resets.ToArray();
        foreach (var (_, reset) in all) reset();
    }
}
