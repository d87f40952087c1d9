using Tamsel.Engine;

namespace Corvane.Framework.ValueSyncer;

/// <summary>
/// A provider over one integer key of the preferences store. Writes are not flushed here: the store saves them
/// with its other writes (on save, pause and quit).
/// </summary>
public class PrefsIntValueProvider : ValueProvider<int>
{
    public PrefsIntValueProvider(string key) : this(key, 0) { }

    public PrefsIntValueProvider(string key, int defaultValue) : this(key, defaultValue, null) { }

    /// <param name="store">The preferences store; the running loop's when null.</param>
    public PrefsIntValueProvider(string key, int defaultValue, PreferenceStore? store)
        : base(() => StoreOf(store).GetInt(key, defaultValue), v => StoreOf(store).SetInt(key, v))
    {
        Key = key;
        DefaultValue = defaultValue;
    }

    public string Key { get; }

    public int DefaultValue { get; }

    private static PreferenceStore StoreOf(PreferenceStore? store) =>
        store ?? EngineLoop.Current?.Preferences ?? throw new InvalidOperationException("No preferences store is running");
}
