namespace Tamsel.Engine;

/// <summary>
/// Marks a root that the phone itself draws over the game's interface: the keyboard box, the placeholder adverts
/// and banner, the consent form, the store's rating card. Popups open under every such root, however late they
/// open, so a form that waits for an answer is never covered by the game. Among overlays a higher
/// <see cref="Rank"/> stays above a lower one, and <see cref="Raise"/> brings one to the top of its rank.
/// </summary>
public sealed class SystemOverlay : Component
{
    /// <summary>The keyboard box.</summary>
    public const int KeyboardRank = 0;

    /// <summary>The placeholder adverts and the banner.</summary>
    public const int AdvertRank = 1;

    /// <summary>The consent form.</summary>
    public const int ConsentRank = 2;

    /// <summary>The store's own sheets (the rating card).</summary>
    public const int StoreRank = 3;

    public int Rank { get; init; }

    /// <summary>Puts an overlay root above every root of its scene but the overlays of a higher rank.</summary>
    public static void Raise(SceneObject root)
    {
        if (root.Transform.Parent is not null || root.Scene is not { } scene) return;
        var rank = root.GetComponent<SystemOverlay>()?.Rank ?? int.MaxValue;
        root.Transform.SetSiblingIndex(IndexBelow(scene, root, o => o.Rank > rank));
    }

    /// <summary>Puts a root just under the lowest overlay root of its scene (on top when there is none).</summary>
    public static void PlaceUnderOverlays(SceneObject root)
    {
        if (root.Transform.Parent is not null || root.Scene is not { } scene) return;
        root.Transform.SetSiblingIndex(IndexBelow(scene, root, _ => true));
    }

    // The index, among the scene's roots without the moving one, of the first overlay root that must stay above it.
    private static int IndexBelow(Scene scene, SceneObject moving, Func<SystemOverlay, bool> staysAbove)
    {
        var index = 0;
        foreach (var other in scene.Roots)
        {
            if (other == moving) continue;
            if (!other.IsDestroyed && other.GetComponent<SystemOverlay>() is { } overlay && staysAbove(overlay)) return index;
            index++;
        }
        return index;
    }
}
