using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A prop that jumps under the finger while dragged (its pivot at the finger) and goes back home when released,
/// whatever it was dropped on. It checks nothing and a level reset does not move it.
/// </summary>
public class GameDragItem : Behaviour, IDragHandler, IEndDragHandler
{
    private System.Numerics.Vector3 _startPosition;

    protected override void Start() => _startPosition = Transform.Position;

    public void OnDrag(PointerEventData e) => Transform.Position = new System.Numerics.Vector3(e.Position, 0);

    public void OnEndDrag(PointerEventData e) => Transform.Position = _startPosition;
}
