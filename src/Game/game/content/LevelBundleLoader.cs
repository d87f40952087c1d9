using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The bundles of the level the play screen shows: the dependency bundles named by the dependency table (their
/// sprite atlases registered with the atlas resolver), the level's own bundle and the level template in it.
/// One loader holds one level's bundles at a time; <see cref="UnloadLevelBundle"/> releases them all.
/// </summary>
public sealed class LevelBundleLoader
{
    public HashSet<Bundle>? mDependencies { get; private set; }
    public HashSet<SpriteAtlas>? mDependencieAtlases { get; private set; }
    public Bundle? mLevelBundle { get; private set; }

    /// <summary>Loads the level's dependencies and bundle and finds its template; false when the level bundle is missing.</summary>
    public bool LoadLevelBundles(int level, out GameLevel? template)
    {
        template = null;
        var names = Game.LevelsNames;
        var name = names is not null && level >= 0 && level < names.Count ? names[level] : null;
        Debug.Log($"- level bundle: {name} ({level} / {names?.Count ?? 0})");
        if (name is null) return true;

        var folder = Path.Combine(Application.StreamingAssetsPath, LevelContent.Folder);
        if (Game.LevelsDependencies is { } table && table.TryGetValue(name, out var dependencies))
            foreach (var dependency in dependencies) LoadDependency(dependency);

        mLevelBundle = Bundle.LoadFromFile(Path.Combine(folder, name));
        if (mLevelBundle is null)
        {
            Debug.LogError("Failed to load AssetBundle for level: " + name);
            UnloadLevelBundle();
            return false;
        }

        var suffix = name + ".prefab";
        foreach (var asset in mLevelBundle.GetAllAssetNames())
        {
            if (!asset.EndsWith(suffix, StringComparison.Ordinal)) continue;
            template = mLevelBundle.LoadAsset<SceneObject>(asset)?.GetComponent<GameLevel>();
            break;
        }
        return true;
    }

    private void LoadDependency(string dependency)
    {
        Debug.Log("- Loading dependencie bundle: " + dependency);
        var bundle = Bundle.LoadFromFile(Path.Combine(Application.StreamingAssetsPath, LevelContent.DependencyFile(dependency)));
        if (bundle is null)
        {
            Debug.LogError("Failed to load dependencie bundle: " + dependency);
            return;
        }
        (mDependencies ??= new HashSet<Bundle>()).Add(bundle);
        foreach (var asset in bundle.GetAllAssetNames())
        {
            if (!asset.EndsWith(".spriteatlas", StringComparison.Ordinal)) continue;
            Debug.Log("-- dependencie atlas: " + asset);
            if (bundle.LoadAsset<SpriteAtlas>(asset) is not { } atlas) continue;
            Debug.Log("--- atlas loaded");
            (mDependencieAtlases ??= new HashSet<SpriteAtlas>()).Add(atlas);
            SpriteAtlasResolver.AddAtlas(atlas);
        }
    }

    /// <summary>Releases the level's bundle, its atlases and its dependency bundles with everything loaded from them.</summary>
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
        Bundle.ReleaseUnusedAssets();
    }
}
