using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Answers the engine's late atlas requests with the atlases the game registers: those set in the scene, and
/// those a level's dependency bundles bring while the level is loaded. A request for a tag nobody registered
/// yet waits, in arrival order, and is served the moment an atlas of that tag is added. One live instance.
/// </summary>
public class SpriteAtlasResolver : Behaviour
{
    private static SpriteAtlasResolver? mInstance;

    private readonly Dictionary<string, SpriteAtlas> mAtlases = new(StringComparer.Ordinal);

    public SpriteAtlas[]? PredefinedAtlases;

    private List<AtlasRequestItem>? mWaitingRequests;
    private bool subscribed;

    /// <summary>The live resolver, or none.</summary>
    public static SpriteAtlasResolver? Instance => mInstance is { IsDestroyed: false } ? mInstance : null;

    /// <summary>The requests still waiting, in arrival order.</summary>
    public IReadOnlyList<AtlasRequestItem> WaitingRequests => (IReadOnlyList<AtlasRequestItem>?)mWaitingRequests ?? [];

    /// <summary>Whether a live atlas is registered under the tag.</summary>
    internal bool HasAtlas(string tag) => TryGetLive(tag, out _);

    protected override void Awake()
    {
        if (Instance is { } live && live != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        mInstance = this;
        if (SceneObject.Transform.Parent is null) SceneObject.DontDestroyOnLoad(SceneObject);
        foreach (var atlas in PredefinedAtlases ?? [])
            if (atlas is not null) AddAtlas(atlas);
        SpriteAtlasManager.AtlasRequested += OnSpriteAtlasRequested;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) SpriteAtlasManager.AtlasRequested -= OnSpriteAtlasRequested;
        subscribed = false;
        if (mInstance == this) mInstance = null;
    }

    /// <summary>Registers an atlas under its tag (a later one of the same tag wins), then serves the waiting requests.</summary>
    public static void AddAtlas(SpriteAtlas? atlas)
    {
        if (Instance is not { } resolver || atlas is null) return;
        resolver.mAtlases[atlas.Tag] = atlas;
        resolver.ServeWaitingRequests();
    }

    /// <summary>Unregisters the atlas's tag, whichever atlas holds it now.</summary>
    public static void RemoveAtlas(SpriteAtlas? atlas)
    {
        if (Instance is not { } resolver || atlas is null) return;
        resolver.mAtlases.Remove(atlas.Tag);
    }

    private void OnSpriteAtlasRequested(string tag, Action<SpriteAtlas> callback)
    {
        Debug.Log("[SpriteAtlasResolver] OnSpriteAtlasRequested " + tag);
        if (TryGetLive(tag, out var atlas))
        {
            callback(atlas);
            return;
        }
        (mWaitingRequests ??= new List<AtlasRequestItem>()).Add(new AtlasRequestItem { tag = tag, callback = callback });
    }

    private void ServeWaitingRequests()
    {
        if (mWaitingRequests is null) return;
        // Taken out before the callbacks run, so a callback that causes another request cannot disturb the walk.
        var ready = mWaitingRequests.Where(item => TryGetLive(item.tag, out _)).ToList();
        mWaitingRequests.RemoveAll(ready.Contains);
        foreach (var item in ready)
            if (TryGetLive(item.tag, out var atlas)) item.callback?.Invoke(atlas);
    }

    // An atlas destroyed with its bundle counts as absent.
    private bool TryGetLive(string tag, out SpriteAtlas atlas)
    {
        if (mAtlases.TryGetValue(tag, out atlas!) && !atlas.IsDestroyed) return true;
        mAtlases.Remove(tag);
        return false;
    }

    /// <summary>Forgets the live instance (the test host, between tests).</summary>
    internal static void ResetInstance() => mInstance = null;
}

/// <summary>An atlas request that waits for its tag to be registered.</summary>
public class AtlasRequestItem
{
    public string tag = "";
    public Action<SpriteAtlas>? callback;
}
