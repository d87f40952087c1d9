using System.Numerics;

namespace Tamsel.Engine;

/// <summary>Which side of the screen a <see cref="CanvasScaler"/> scales by.</summary>
public enum ScreenMatch
{
    /// <summary>The screen's width over the reference width: the width always holds the reference width.</summary>
    Width,

    /// <summary>The screen's height over the reference height.</summary>
    Height,

    /// <summary>The smaller of the two ratios: the whole reference rectangle fits, and the longer side gains room.</summary>
    Smaller,
}

/// <summary>
/// Lays an interface authored for one reference screen (1080 × 1920) out on any screen, as a phone game's canvas
/// does: its object covers the screen, scaled by the factor <see cref="match"/> chooses, so its children keep
/// their layout units and anchors while the screen is larger, smaller or of another shape. Only an outermost
/// scaler acts; one inside another's subtree leaves its object alone. Applied when the object wakes and at the
/// start of every frame, so a change of the logical screen shows the next frame.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 referenceResolution = new(1080, 1920);
    public ScreenMatch match = ScreenMatch.Smaller;

    private IDisposable? frameHook;

    /// <summary>Layout units per screen pixel's inverse: the scale the object is drawn at.</summary>
    public float ScaleFactor => Factor(ScreenSize, referenceResolution, match);

    /// <summary>The scale for a screen: 1 on the reference screen.</summary>
    public static float Factor(Vector2 screen, Vector2 reference, ScreenMatch match)
    {
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        var byWidth = screen.X / reference.X;
        var byHeight = screen.Y / reference.Y;
        return match switch
        {
            ScreenMatch.Width => byWidth,
            ScreenMatch.Height => byHeight,
            _ => MathF.Min(byWidth, byHeight),
        };
    }

    protected override void Awake()
    {
        frameHook = Loop.AddPhaseHandler(FramePhase.Clock, Apply);
        Apply();
    }

    protected override void OnEnable() => Apply();

    protected override void OnDestroy() => frameHook?.Dispose();

    /// <summary>Places the object over the screen at the current factor; changes nothing that is already right.</summary>
    public void Apply()
    {
        if (IsDestroyed || InsideAnotherScaler()) return;
        var t = Transform;
        var s = ScaleFactor;
        if (!(s > 0) || float.IsInfinity(s)) return;
        var half = new Vector2(0.5f);
        var size = ScreenSize / s;
        var scale = new Vector3(s, s, 1f);
        if (t.AnchorMin != half) t.AnchorMin = half;
        if (t.AnchorMax != half) t.AnchorMax = half;
        if (t.Pivot != half) t.Pivot = half;
        if (t.AnchoredPosition != Vector2.Zero) t.AnchoredPosition = Vector2.Zero;
        if (t.SizeDelta != size) t.SizeDelta = size;
        if (t.LocalScale != scale) t.LocalScale = scale;
    }

    private bool InsideAnotherScaler()
    {
        for (var p = Transform.Parent; p is not null; p = p.Parent)
            if (p.SceneObject.GetComponent<CanvasScaler>() is { IsDestroyed: false }) return true;
        return false;
    }
}
