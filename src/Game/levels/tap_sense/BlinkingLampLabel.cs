using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The prize label: dropped within <see cref="Tolerance"/> of a place, it sticks there for good, the place takes
/// the label's old spot, and the level learns which lamp the label marks.
/// </summary>
public class BlinkingLampLabel : GameLevelItem
{
    public GameLevelBlinkingLamps? LevelController;
    public DraggableItem? Draggable;
    public RectTransform?[] Places = [];
    public float Tolerance = 100;

    protected Vector3[] mPlacesStartPositions = [];

    public void OnLabelEndDrag(DraggableItem item)
    {
        var label = item.GetRectTransform();
        for (var i = 0; i < Places.Length; i++)
        {
            if (Places[i] is not { } place) continue;
            if (Vector3.Distance(label.Position, mPlacesStartPositions[i]) > Tolerance) continue;
            item.Interactable = false;
            label.Position = place.Position;
            place.AnchoredPosition = item.StartPosition;
            LevelController?.OnLabelPlaced(i);
            return;
        }
    }

    protected override void Start()
    {
        if (Draggable is not null) Draggable.EndDragCallback = OnLabelEndDrag;
        mPlacesStartPositions = Places.Select(p => p?.Position ?? Vector3.Zero).ToArray();
    }
}
