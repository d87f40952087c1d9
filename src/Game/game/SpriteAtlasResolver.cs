using Tamsel.Engine;

/// <summary>
/// Serves the sprite atlases of the loaded level to the engine's late atlas requests. This first form binds a
/// registered atlas to its tag at once; the resolver component with its waiting requests comes with the
/// start-up work.
/// </summary>
public class SpriteAtlasResolver : Behaviour
{
    public static void AddAtlas(SpriteAtlas? atlas)
    {
        if (atlas is not null && !atlas.IsDestroyed) SpriteAtlasManager.Bind(atlas);
    }

    /// <summary>An unloaded atlas counts as absent to the engine, so there is nothing to undo here yet.</summary>
    public static void RemoveAtlas(SpriteAtlas? atlas) { }
}
