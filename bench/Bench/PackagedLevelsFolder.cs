using Tamsel;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// A throw-away packaged-assets folder holding a copy of the built level bundles and lists, set as the engine's
/// packaged and data folders, with the game's component types registered: what a level bench plays from.
/// </summary>
internal static class PackagedLevelsFolder
{
    /// <summary>Makes the folder and returns its root; its "levels" folder is <paramref name="levels"/>.</summary>
    public static string Stage(out string levels)
    {
        var root = Path.Combine(Path.GetTempPath(), "tamsel-bench-" + Guid.NewGuid().ToString("N"));
        levels = Path.Combine(root, LevelContent.Folder);
        Directory.CreateDirectory(levels);
        var built = Path.Combine(AppContext.BaseDirectory, "content", LevelContent.Folder);
        foreach (var file in Directory.GetFiles(built)) File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
        Application.StreamingAssetsPath = root;
        Application.PersistentDataPath = Path.Combine(root, "data");
        ComponentRegistry.RegisterAssembly(typeof(GameLevel).Assembly);
        return root;
    }
}
