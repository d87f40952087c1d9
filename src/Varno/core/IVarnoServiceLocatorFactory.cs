namespace Corvane.Varno;

/// <summary>Decides which implementation backs each platform-facing service; every call makes a new instance.</summary>
public interface IVarnoServiceLocatorFactory
{
    ISharedPrefs CreateSharedPrefs();
    ILogService CreateLogService();
    IVarnoAnalyticsService CreateAnalyticsService();
    IMainThreadRunner CreateMainThreadRunner();
    IApplicationInfo CreateApplicationInfo();
}
