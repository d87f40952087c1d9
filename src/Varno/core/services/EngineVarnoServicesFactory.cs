using Tamsel.Engine;

namespace Corvane.Varno;

/// <summary>
/// The services backed by the engine: its preferences store, console, main-thread context and application facts,
/// with the clock and the seeded random source of the loop. The code that runs the loop hands them in, once, with
/// <see cref="UseEngine"/>; the first backend context then makes this factory. Made with nothing handed in, it fails
/// at once: the backend never falls back to the wall clock or an unseeded source.
/// </summary>
public sealed class EngineVarnoServicesFactory : IVarnoServiceLocatorFactory
{
    private static Engine? engine;

    private readonly TimeProvider clock;
    private readonly Random random;
    private readonly Func<PreferenceStore?> preferences;

    /// <summary>The services of the engine handed in with <see cref="UseEngine"/>.</summary>
    public EngineVarnoServicesFactory()
    {
        var given = engine ?? throw new InvalidOperationException(
            "No engine is handed to the backend: the code that runs the loop calls EngineVarnoServicesFactory.UseEngine with its clock and random source first");
        (clock, random, preferences) = (given.Clock, given.Random, given.Preferences);
    }

    /// <param name="clock">The loop's clock.</param>
    /// <param name="random">The loop's seeded random source.</param>
    /// <param name="preferences">The loop's preferences store (read when a preference is first used).</param>
    public EngineVarnoServicesFactory(TimeProvider clock, Random random, Func<PreferenceStore?> preferences)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.random = random ?? throw new ArgumentNullException(nameof(random));
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
    }

    /// <summary>
    /// Hands the running loop's clock, seeded random source and preferences to the backend (the game calls this where
    /// it makes its loop). With <paramref name="settings"/>, "logReporterMaxRecords" bounds the log reporter's records
    /// and "logReporterMaxChars" the characters they hold.
    /// </summary>
    public static void UseEngine(TimeProvider clock, Random random, Func<PreferenceStore?> preferences, Settings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(preferences);
        engine = new Engine(clock, random, preferences);
        if (settings is null) return;
        LogReporter.MaxRecords = settings.GetInt("logReporterMaxRecords", LogReporter.MaxRecords);
        LogReporter.MaxTotalChars = settings.GetInt("logReporterMaxChars", LogReporter.MaxTotalChars);
    }

    /// <summary>Forgets the engine handed in (the test host calls this between tests).</summary>
    internal static void Reset() => engine = null;

    public ISharedPrefs CreateSharedPrefs() => new EngineSharedPrefs(preferences);
    public ILogService CreateLogService() => new EngineLogService();
    public IVarnoAnalyticsService CreateAnalyticsService() => new VarnoAnalyticsService();
    public IMainThreadRunner CreateMainThreadRunner() => new MainThreadRunner();
    public IApplicationInfo CreateApplicationInfo() => new EngineApplicationInfo();
    public TimeProvider CreateTimeProvider() => clock;
    public Random CreateRandom() => random;

    private sealed record Engine(TimeProvider Clock, Random Random, Func<PreferenceStore?> Preferences);
}
