namespace Corvane.Varno;

/// <summary>
/// Holds the services a factory makes. The runner, the application info, the clock and the random source are made
/// at once (the runner captures the creating thread's context, so the locator is made on the main thread); the
/// others on first use, then kept. A factory that gives no clock or no random source is refused here: the backend
/// never falls back to the wall clock or an unseeded source.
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
        Clock = factory.CreateTimeProvider() ?? throw new InvalidOperationException(
            "The backend's service factory " + factory.GetType().Name + " gives no clock (CreateTimeProvider returned null)");
        Random = factory.CreateRandom() ?? throw new InvalidOperationException(
            "The backend's service factory " + factory.GetType().Name + " gives no random source (CreateRandom returned null)");
    }

    public ISharedPrefs SharedPrefs => sharedPrefs ??= factory.CreateSharedPrefs();
    public ILogService LogService => logService ??= factory.CreateLogService();
    public IVarnoAnalyticsService Analytics => analytics ??= factory.CreateAnalyticsService();
    public IMainThreadRunner MainThreadRunner => mainThreadRunner;
    public IApplicationInfo ApplicationInfo => applicationInfo;
    public TimeProvider Clock { get; }
    public Random Random { get; }

    public void Dispose()
    {
        (sharedPrefs as IDisposable)?.Dispose();
        (logService as IDisposable)?.Dispose();
        (analytics as IDisposable)?.Dispose();
        (mainThreadRunner as IDisposable)?.Dispose();
        (applicationInfo as IDisposable)?.Dispose();
    }
}
