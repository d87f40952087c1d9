/*
 * Passes preference calls to whichever store the given delegate returns at that moment, so this
 * object can be built before a store exists.
 */
using Tamsel.Engine;

namespace Corvane.Varno;

/// <summary>Forwards to the engine's preferences store, the same one the game uses.</summary>
public sealed class EngineSharedPrefs(Func<PreferenceStore?> preferences) : ISharedPrefs
{
    /// <summary>
    /// Evaluated on each access, not cached; a null store throws rather than silently dropping a
    /// write.
    /// </summary>
    private PreferenceStore Store => preferences() ?? throw new InvalidOperationException("No engine preferences store is running");

    public void DeleteKey(string key) => Store.DeleteKey(key);
    public void Save() => Store.Save();
    public int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => Store.SetInt(key, value);
    public string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);
    public void SetString(string key, string value) => Store.SetString(key, value);
}
