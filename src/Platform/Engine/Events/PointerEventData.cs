using System.Numerics;

namespace Tamsel.Engine;

/// <summary>What a pointer handler learns: which pointer, where (logical px, y up), where it was pressed, the
/// movement since its last event, and the objects it pressed, drags and is over.</summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 Delta { get; set; }
    public bool Dragging { get; set; }

    /// <summary>The object that got the down (or the click handler when nothing handles down).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object whose handlers get the drag events.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object the pointer is over.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The topmost raycast target under the pointer at the last event.</summary>
    public Graphic? RaycastHit { get; set; }
}
