using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Contact tests on interface elements, the way levels decide that a dragged or moving element touches another.
/// Each element counts as the axis-aligned rectangle through its world corners, even when rotated, and edges are
/// inclusive: elements that only touch overlap.
/// </summary>
public static class RectTransformOverlapUtil
{
    public static bool RectOverlaps(RectTransform rectTrans1, RectTransform rectTrans2) => WorldRects.Overlaps(rectTrans1, rectTrans2);

    /// <summary>Whether the element lies wholly on the screen, edges included.</summary>
    public static bool RectInsideScreen(RectTransform rect) => WorldRects.InsideScreen(rect);
}
