namespace Corvane.Varno;

/// <summary>The services backed by the engine: its preferences store, console, main loop and application facts.</summary>
public sealed class EngineVarnoServicesFactory : IVarnoServiceLocatorFactory
{
    public ISharedPrefs CreateSharedPrefs() => new EngineSharedPrefs();
    public ILogService CreateLogService() => new EngineLogService();
    public IVarnoAnalyticsService CreateAnalyticsService() => new VarnoAnalyticsService();
    public IMainThreadRunner CreateMainThreadRunner() => new MainThreadRunner();
    public IApplicationInfo CreateApplicationInfo() => new EngineApplicationInfo();
}
