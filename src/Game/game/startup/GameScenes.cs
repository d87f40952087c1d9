using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The application's two scenes, made from the templates in the packaged "scenes" folder: "First" boots the
/// services, "Main" holds the game's views. A scene template's root stands for the scene itself: it is stored
/// switched off, and its children become the scene's root objects before they wake, so the ones that must
/// survive scene loads (the loader, the telemetry starter, the atlas resolver) can be marked so.
/// </summary>
public static class GameScenes
{
    public const string First = "First";
    public const string Main = "Main";
    public const string Folder = "scenes";

    /// <summary>Registers both scenes; false (logged) when their templates cannot be read.</summary>
    public static bool Register(SceneManager scenes, string packagedRoot)
    {
        var bundle = Bundle.LoadFromFolder(Path.Combine(packagedRoot, Folder));
        if (bundle is null) return false;
        var registered = true;
        foreach (var name in new[] { First, Main })
        {
            if (bundle.LoadAsset<SceneObject>(name + ".prefab") is not { } template)
            {
                registered = false;
                continue;
            }
            scenes.Register(name, _ => Build(template));
        }
        return registered;
    }

    private static void Build(SceneObject template)
    {
        var holder = SceneObject.Instantiate(template);
        holder.SetActive(false);
        var roots = holder.Transform.Children.Select(c => (Object: c.SceneObject, Active: c.SceneObject.ActiveSelf)).ToList();
        // Every root is in place before the first wakes, as in a loaded scene: one root's wake may look up,
        // use or destroy another (the gate removes its popup).
        foreach (var (root, _) in roots)
        {
            root.SetActive(false);
            root.Transform.SetParent(null, worldPositionStays: false);
        }
        SceneObject.Destroy(holder);
        foreach (var (root, active) in roots)
            if (active && !root.IsDestroyed) root.SetActive(true);
    }
}
