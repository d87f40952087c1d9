namespace Corvane.Varno;

/// <summary>Decides which implementation backs each platform-facing service; every call makes a new instance.</summary>
public interface IVarnoServiceLocatorFactory
{
    ISharedPrefs CreateSharedPrefs();
    ILogService CreateLogService();
    IVarnoAnalyticsService CreateAnalyticsService();
    IMainThreadRunner CreateMainThreadRunner();
    IApplicationInfo CreateApplicationInfo();

    /// <summary>The clock every timing rule of the backend runs on (the host's: the loop's, or a test's virtual one).</summary>
    TimeProvider CreateTimeProvider();

    /// <summary>Where the backend's random choices come from (the host's seeded source).</summary>
    Random CreateRandom();
}
