using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// Base of everything drawn: a colour, a tint set by controls (a button's colour block), and whether it takes
/// hits. A disabled graphic is neither drawn nor hit; an alpha-0 graphic still blocks hits.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color _color = Color.White;
    public bool _raycastTarget = true;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Multiplied over <see cref="Color"/> when drawn; controls use it so the colour itself stays the content's.</summary>
    public Color Tint { get; set; } = Color.White;

    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            if (!IsDestroyed) Loop.sceneVersion++;
        }
    }

    public RectTransform RectTransform => Transform;

    /// <summary>Whether a world point hits this graphic: inside its rectangle's world quad, edges included.</summary>
    public virtual bool IsRaycastHit(Vector2 worldPoint) => Transform.ContainsWorldPoint(worldPoint);

    /// <summary>Emits this graphic's primitives; called in draw order while the draw list is built.</summary>
    public abstract void Populate(DrawList list);

    /// <summary>Colour as drawn: colour times tint.</summary>
    protected Color DrawColor => _color * Tint;
}
