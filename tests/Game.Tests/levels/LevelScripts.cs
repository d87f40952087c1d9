using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Every level script of the suite, by bundle name and by title; the playthrough test plays them all.</summary>
public static class LevelScripts
{
    // The session list starts with the levels whose scripts check where a win leads (the plain button level goes
    // on to the animated fixture, which goes on to level 3); every other scripted bundle follows once.
    private static readonly string[] leading = ["tap_big_button", FixtureLevels.Animated, "tap_big_button"];

    /// <summary>The scripts of every family, families in the order of their full names.</summary>
    public static IReadOnlyList<LevelScript> All { get; } = Collect();

    /// <summary>The scripts of each bundle, in the order their families give them.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<LevelScript>> ByBundle { get; } =
        All.GroupBy(s => s.Bundle, StringComparer.Ordinal)
           .ToDictionary(g => g.Key, g => (IReadOnlyList<LevelScript>)g.ToList(), StringComparer.Ordinal);

    /// <summary>Each script by its title; titles are unique across families.</summary>
    public static IReadOnlyDictionary<string, LevelScript> ByTitle { get; } = All.ToDictionary(s => s.Title, StringComparer.Ordinal);

    /// <summary>
    /// The level list of a playthrough session: every scripted bundle is in it, and none is the final level, whose
    /// win goes to the final popup instead of the win view.
    /// </summary>
    public static IReadOnlyList<string> PlayList { get; } =
        leading.Concat(ByBundle.Keys.Where(b => !leading.Contains(b, StringComparer.Ordinal))).Append(FixtureLevels.Animated).ToArray();

    /// <summary>The win script of a bundle, or null.</summary>
    public static LevelScript? WinOf(string bundle)
        => ByBundle.TryGetValue(bundle, out var scripts) ? scripts.FirstOrDefault(s => s.Kind == ScriptKind.Win) : null;

    private static IReadOnlyList<LevelScript> Collect()
    {
        var families = typeof(LevelScripts).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(ILevelScripts).IsAssignableFrom(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        var scripts = new List<LevelScript>();
        foreach (var family in families)
        {
            var instance = (ILevelScripts)(Activator.CreateInstance(family, nonPublic: true)
                ?? throw new InvalidOperationException($"{family.FullName} cannot be created"));
            scripts.AddRange(instance.Scripts);
        }
        return scripts;
    }
}
