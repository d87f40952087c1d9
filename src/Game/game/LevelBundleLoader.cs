using Corvane.Engine;
using Tamsel.Engine;

/// <summary>
/// The bundles of the one level on screen: its dependency bundles (their atlases registered with the resolver
/// while the level lives) and its own bundle, which holds its template. The play screen loads a level through it
/// and unloads everything after the level, so memory holds one level at a time. Main thread only.
/// </summary>
public class LevelBundleLoader
{
    public const string TemplateExtension = ".prefab";
    public const string AtlasExtension = ".spriteatlas";

    public Bundle? mLevelBundle;
    public HashSet<Bundle>? mDependencies;
    public HashSet<SpriteAtlas>? mDependencieAtlases;

    /// <summary>
    /// Loads the bundles of a level and gives the component <typeparamref name="T"/> of its template, or none when
    /// the level has no name, its bundle is missing (everything loaded for it is unloaded again), or no template
    /// of that name carries the component. A missing dependency is logged and skipped.
    /// </summary>
    public T? LoadLevelTemplate<T>(int level) where T : class
    {
        var names = Game.LevelsNames;
        var count = names?.Count ?? 0;
        var name = level >= 0 && level < count ? names![level] : null;
        Debug.Log(string.Format("- level bundle: {0} ({1} / {2})", name, level, count));
        if (string.IsNullOrEmpty(name)) return null;

        if (Game.LevelsDependencies is { } table && table.TryGetValue(name, out var dependencies))
            foreach (var dependency in dependencies) LoadDependency(dependency);

        mLevelBundle = LoadBundle(Path.Combine(LevelContent.Folder, name));
        if (mLevelBundle is null)
        {
            Debug.LogError("Failed to load AssetBundle for level: " + name);
            UnloadLevelBundle();
            return null;
        }
        foreach (var asset in mLevelBundle.GetAllAssetNames())
            if (asset.EndsWith(name + TemplateExtension, StringComparison.Ordinal))
                return mLevelBundle.LoadAsset<SceneObject>(asset)?.GetComponent<T>();
        return null;
    }

    public void UnloadLevelBundle()
    {
        mLevelBundle?.Unload(true);
        mLevelBundle = null;
        if (mDependencieAtlases is not null)
        {
            foreach (var atlas in mDependencieAtlases) SpriteAtlasResolver.RemoveAtlas(atlas);
            mDependencieAtlases.Clear();
        }
        if (mDependencies is not null)
        {
            foreach (var bundle in mDependencies) bundle.Unload(true);
            mDependencies.Clear();
        }
    }

    private void LoadDependency(string dependency)
    {
        Debug.Log("- Loading dependencie bundle: " + dependency);
        var bundle = LoadBundle(LevelContent.DependencyFile(dependency));
        if (bundle is null)
        {
            Debug.LogError("Failed to load dependencie bundle: " + dependency);
            return;
        }
        (mDependencies ??= new HashSet<Bundle>()).Add(bundle);
        foreach (var asset in bundle.GetAllAssetNames())
        {
            if (!asset.EndsWith(AtlasExtension, StringComparison.Ordinal)) continue;
            Debug.Log("-- dependencie atlas: " + asset);
            if (bundle.LoadAsset<SpriteAtlas>(asset) is not { } atlas) continue;
            Debug.Log("--- atlas loaded");
            (mDependencieAtlases ??= new HashSet<SpriteAtlas>()).Add(atlas);
            SpriteAtlasResolver.AddAtlas(atlas);
        }
    }

    // Bundle names come from the packaged list and table; one that climbs out of the "levels" folder is refused
    // like a missing file, so a broken table cannot load arbitrary files.
    private static Bundle? LoadBundle(string relativePath)
    {
        var folder = Path.GetFullPath(StreamingAssetsReader.GetFullPath(LevelContent.Folder)) + Path.DirectorySeparatorChar;
        var path = Path.GetFullPath(StreamingAssetsReader.GetFullPath(relativePath));
        if (!path.StartsWith(folder, StringComparison.Ordinal) || !File.Exists(path)) return null;
        return Bundle.LoadFromFile(path);
    }
}
