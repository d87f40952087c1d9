using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Keeps a part of a screen clear of the banner, as the ad access point keeps the play view's level area: while
/// the banner shows, the part's lower edge rises by the banner band (<see cref="AdController.ShownBannerBand"/>),
/// and when it hides the part goes back. A part stretched over its parent's height gives up that much from below
/// (what is centred in it moves up by half); any other part moves up whole. Only the change of the band is
/// applied, so positions that the screen itself sets stay its own.
/// </summary>
public class KeepAboveBanner : Behaviour
{
    /// <summary>
    /// How much of the band the part gives way to: 1 clears the whole band; less suits a middle part that only
    /// needs to make some room for the parts rising below it without running into the ones above.
    /// </summary>
    public float Share = 1f;

    private float applied;

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var change = Share * AdController.ShownBannerBand() - applied;
        if (change == 0f) return;
        applied += change;
        var t = Transform;
        if (t.AnchorMin.Y != t.AnchorMax.Y) t.OffsetMin = new Vector2(t.OffsetMin.X, t.OffsetMin.Y + change);
        else t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, t.AnchoredPosition.Y + change);
    }
}
