using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>A spot level on a long scrolling picture; the key brings the picture back to where it started.</summary>
public class GameLevelOpenChest : GameLevelSpotItems
{
    /// <summary>Seconds the key's scroll back takes.</summary>
    public const float ScrollBackSeconds = 0.75f;

    public ScrollRect? BackgroundScrollRect;
    public Vector2 mScrollRectStartPosition;

    private Tween? scrollBack;
    private bool started;

    /// <summary>Bound to the key.</summary>
    public void OnKeyClick()
    {
        if (BackgroundScrollRect is not { } scroll) return;
        scrollBack?.Kill();
        scroll.StopMovement();
        scrollBack = Tweens.To(this, () => scroll.NormalizedPosition, v => scroll.NormalizedPosition = v, mScrollRectStartPosition, ScrollBackSeconds);
    }

    // A fresh attempt starts on the picture as the level opened, with no scroll of the last attempt still running.
    public override void ResetLevel()
    {
        scrollBack?.Kill();
        scrollBack = null;
        if (BackgroundScrollRect is { } scroll && started)
        {
            scroll.StopMovement();
            scroll.NormalizedPosition = mScrollRectStartPosition;
        }
        base.ResetLevel();
    }

    protected override void Start()
    {
        if (BackgroundScrollRect is { } scroll) mScrollRectStartPosition = scroll.NormalizedPosition;
        started = true;
        base.Start();
    }
}
