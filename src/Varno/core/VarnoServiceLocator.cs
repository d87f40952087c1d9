namespace Corvane.Varno;

/// <summary>
/// Holds the services a factory makes. The runner and the application info are made at once (the runner captures
/// the creating thread's context, so the locator is made on the main thread); the others on first use, then kept.
/// </summary>
public sealed class VarnoServiceLocator : IVarnoServiceLocator, IDisposable
{
    private ISharedPrefs? sharedPrefs;
    private ILogService? logService;
    private IVarnoAnalyticsService? analytics;
    private readonly IMainThreadRunner mainThreadRunner;
    private readonly IApplicationInfo applicationInfo;
    private readonly IVarnoServiceLocatorFactory factory;

    public VarnoServiceLocator(IVarnoServiceLocatorFactory factory)
    {
        this.factory = factory ?? throw new ArgumentNullException(nameof(factory));
        mainThreadRunner = factory.CreateMainThreadRunner();
        applicationInfo = factory.CreateApplicationInfo();
    }

    public ISharedPrefs SharedPrefs => sharedPrefs ??= factory.CreateSharedPrefs();
    public ILogService LogService => logService ??= factory.CreateLogService();
    public IVarnoAnalyticsService Analytics => analytics ??= factory.CreateAnalyticsService();
    public IMainThreadRunner MainThreadRunner => mainThreadRunner;
    public IApplicationInfo ApplicationInfo => applicationInfo;

    public void Dispose()
    {
        (sharedPrefs as IDisposable)?.Dispose();
        (logService as IDisposable)?.Dispose();
        (analytics as IDisposable)?.Dispose();
        (mainThreadRunner as IDisposable)?.Dispose();
        (applicationInfo as IDisposable)?.Dispose();
    }
}
