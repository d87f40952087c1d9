using Corvane.Logging;

namespace Corvane.Varno;

/// <summary>
/// The one access point of the backend client to everything platform-dependent. Initialized once, on the main
/// thread, by the first backend context; the properties then only read.
/// </summary>
public static class VarnoServices
{
    private static VarnoServiceLocator? locator;

    public static bool IsInitialized => locator is not null;

    public static void Initialize(IVarnoServiceLocatorFactory factory)
    {
        if (locator is null)
        {
            locator = new VarnoServiceLocator(factory);
            return;
        }
        try
        {
            locator.LogService.GetLogger("VarnoServices").Error(
                "Locator is already initialized. Call `Dispose` first if you need to reinitialize it with another factory.");
        }
        catch
        {
            // Reporting a second initialization must never take the caller down.
        }
    }

    public static ISharedPrefs SharedPrefs => Require().SharedPrefs;
    public static ILogService LogService => Require().LogService;
    public static IVarnoAnalyticsService Analytics => Require().Analytics;
    public static IMainThreadRunner MainThreadRunner => Require().MainThreadRunner;
    public static IApplicationInfo ApplicationInfo => Require().ApplicationInfo;

    /// <summary>The clock of every timing rule: reconnection delays, request time-outs, polls, log stamps.</summary>
    public static TimeProvider Clock => Require().Clock;

    /// <summary>The seeded random source of the backend's random choices (the jitter of reconnection delays).</summary>
    public static Random Random => Require().Random;

    /// <summary>Forgets the locator, disposing it (the test host calls this between tests).</summary>
    internal static void Reset()
    {
        var old = locator;
        locator = null;
        old?.Dispose();
    }

    private static VarnoServiceLocator Require() =>
        locator ?? throw new InvalidOperationException(
            "VarnoServices is not initialized: the host initializes it, with its clock and random source, before the backend is used");
}
