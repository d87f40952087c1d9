using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// Places the active children one after another in sibling order, with padding and spacing, keeping each child's
/// size: a vertical group stacks them downwards from its top edge, a horizontal one rightwards from its left edge.
/// It rebuilds late in every frame (only what moved is written) and on <see cref="Rebuild"/>; with
/// <c>_fitContent</c> it grows along its axis to hold them all (a scroll view's content).
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public float _spacing;
    public float _paddingLeft, _paddingRight, _paddingTop, _paddingBottom;
    public bool _reverseArrangement;
    public bool _fitContent;

    protected abstract bool Vertical { get; }

    protected override void LateUpdate() => Rebuild();

    public void Rebuild()
    {
        var t = Transform;
        var children = t.Children.Where(c => c.SceneObject.ActiveSelf && !c.IsDestroyed).ToList();
        if (_reverseArrangement) children.Reverse();
        var along = Vertical ? _paddingTop : _paddingLeft;
        foreach (var c in children)
        {
            var size = c.Rect.Size;
            // Anchored at the top-left corner of the group, with the pivot honoured.
            var anchor = new Vector2(0, 1);
            if (c.AnchorMin != anchor) c.AnchorMin = anchor;
            if (c.AnchorMax != anchor) c.AnchorMax = anchor;
            var pos = Vertical
                ? new Vector2(_paddingLeft + size.X * c.Pivot.X, -(along + size.Y * (1 - c.Pivot.Y)))
                : new Vector2(along + size.X * c.Pivot.X, -(_paddingTop + size.Y * (1 - c.Pivot.Y)));
            if (c.AnchoredPosition != pos) c.AnchoredPosition = pos;
            along += (Vertical ? size.Y : size.X) + _spacing;
        }
        if (!_fitContent) return;
        var total = along - (children.Count > 0 ? _spacing : 0) + (Vertical ? _paddingBottom : _paddingRight);
        var delta = t.SizeDelta;
        var span = t.Rect.Size - delta; // the anchors' share of the size
        var want = Vertical ? delta with { Y = total - span.Y } : delta with { X = total - span.X };
        if (want != delta) t.SizeDelta = want;
    }
}

public class VerticalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => true;
}

public class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => false;
}
