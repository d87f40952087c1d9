using System.Numerics;
using Tamsel.Engine;

namespace Tamsel.Platform.Mediation;

/// <summary>
/// The placeholder banner: a strip along the bottom of the screen while the banner is displayed, 150 px high on a
/// 1080 × 1920 screen. A phone's banner is sized in density-independent points, so on other screens the strip
/// scales as the interface laid out for that screen does (a 720 × 1280 phone shows it 100 px high).
/// </summary>
public sealed class BannerStrip
{
    /// <summary>The strip's height on the 1080 × 1920 screen.</summary>
    public const float Height = 150;

    private static readonly Vector2 ReferenceScreen = new(1080, 1920);

    private readonly SceneObject _root;

    internal BannerStrip(EngineLoop loop)
    {
        _root = new SceneObject(loop, "BannerAdvert");
        SceneObject.DontDestroyOnLoad(_root);
        var t = _root.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = new Vector2(1, 0);
        t.Pivot = new Vector2(0.5f, 0);
        t.SizeDelta = new Vector2(0, HeightOn(loop.ScreenSize));
        t.AnchoredPosition = Vector2.Zero;
        _root.AddComponent(new Image { Color = new Color(0.12f, 0.13f, 0.18f) });
        var inner = PlaceholderUi.Box(t, "Inner", Vector2.Zero, Vector2.Zero, new Color(0.98f, 0.76f, 0.2f), raycast: false);
        inner.Transform.Stretch();
        inner.Transform.OffsetMin = new Vector2(12, 12);
        inner.Transform.OffsetMax = new Vector2(-12, -12);
        var label = PlaceholderUi.Label(inner.Transform, "Text", Vector2.Zero, Vector2.Zero, "<b>BANNER</b> advert (placeholder)", 50, PlaceholderUi.Ink);
        label.Transform.Stretch();
        _root.AddComponent(new SystemOverlay { Rank = SystemOverlay.AdvertRank });
        _root.AddComponent<FollowScreen>();
        _root.SetActive(false);
    }

    public bool Visible => _root is { IsDestroyed: false, ActiveSelf: true };

    public SceneObject Root => _root;

    /// <summary>The strip's height in screen pixels on a screen of that size.</summary>
    public static float HeightOn(Vector2 screen) => Height * CanvasScaler.Factor(screen, ReferenceScreen, ScreenMatch.Smaller);

    internal void Show(bool visible)
    {
        if (_root.IsDestroyed)
            return;
        _root.SetActive(visible);
        if (visible)
        {
            _root.Transform.SizeDelta = new Vector2(0, HeightOn(_root.Loop.ScreenSize));
            SystemOverlay.Raise(_root);
        }
    }

    // A phone draws the banner over the whole game, popups included (its overlay mark keeps them under it); the
    // screen may change size from one frame to the next (a rotation, the debug key's cycle).
    private sealed class FollowScreen : Behaviour
    {
        protected override void LateUpdate()
        {
            var height = HeightOn(Loop.ScreenSize);
            if (Transform.SizeDelta.Y != height)
                Transform.SizeDelta = new Vector2(0, height);
        }
    }
}
