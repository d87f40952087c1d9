using Tamsel.Engine;

namespace Corvane.Varno;

/// <summary>
/// The services backed by the engine: its preferences store, console, main-thread context and application facts,
/// with the clock and the seeded random source of the loop. The code that makes the loop hands them in.
/// </summary>
public sealed class EngineVarnoServicesFactory : IVarnoServiceLocatorFactory
{
    private readonly TimeProvider clock;
    private readonly Random random;
    private readonly Func<PreferenceStore?> preferences;

    /// <param name="clock">The loop's clock.</param>
    /// <param name="random">The loop's seeded random source.</param>
    /// <param name="preferences">The loop's preferences store (read when a preference is first used).</param>
    /// <param name="settings">The loop's settings: "logReporterMaxRecords" bounds the log reporter's records.</param>
    public EngineVarnoServicesFactory(TimeProvider clock, Random random, Func<PreferenceStore?> preferences, Settings? settings = null)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.random = random ?? throw new ArgumentNullException(nameof(random));
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        if (settings is not null) LogReporter.MaxRecords = settings.GetInt("logReporterMaxRecords", LogReporter.MaxRecords);
    }

    public ISharedPrefs CreateSharedPrefs() => new EngineSharedPrefs(preferences);
    public ILogService CreateLogService() => new EngineLogService();
    public IVarnoAnalyticsService CreateAnalyticsService() => new VarnoAnalyticsService();
    public IMainThreadRunner CreateMainThreadRunner() => new MainThreadRunner();
    public IApplicationInfo CreateApplicationInfo() => new EngineApplicationInfo();
    public TimeProvider CreateTimeProvider() => clock;
    public Random CreateRandom() => random;
}
