using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Which finger drags a prop. The event system gives every finger its own drag, so a second finger that starts a
/// drag on a prop already held would restart it from under the first one; a prop follows the finger that took it
/// and ignores the others until that finger lets go. A drag cut off by the prop (a level reset, the object switched
/// off) stays ignored until the same finger presses again, so the item does not jump back under it.
/// </summary>
public struct DragPointer
{
    private int? holder;
    private int? cutOff;

    /// <summary>True from an accepted begin to its release.</summary>
    public readonly bool Held => holder is not null;

    /// <summary>Whether the event comes from a finger other than the one holding the prop, or from a drag cut off.</summary>
    public readonly bool IsForeign(PointerEventData e) => (holder is { } h && h != e.PointerId) || cutOff == e.PointerId;

    /// <summary>Takes the prop for the event's finger.</summary>
    public void Take(PointerEventData e)
    {
        holder = e.PointerId;
        cutOff = null;
    }

    /// <summary>The holding finger has let go.</summary>
    public void Release() => holder = null;

    /// <summary>Ends the drag without its release; the finger's later moves and release are ignored.</summary>
    public void CutOff()
    {
        if (holder is null) return;
        cutOff = holder;
        holder = null;
    }

    /// <summary>
    /// The finger's position as the input system reports it now, in screen pixels (the event's own position when
    /// the finger is no longer listed, as at its release).
    /// </summary>
    public static Vector3 PositionOf(PointerEventData e)
    {
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.FingerId == e.PointerId) return new Vector3(touch.Position, 0);
        }
        return new Vector3(e.Position, 0);
    }
}
