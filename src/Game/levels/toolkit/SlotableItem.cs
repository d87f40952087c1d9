using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A draggable that on release drops into the first free slot holding it, its correct slots tried before the
/// others, and then asks its level to check for a win. Released over no free slot it goes home (unless told not
/// to). It can be dragged out of a slot again at any time.
/// </summary>
public class SlotableItem : DraggableItem
{
    public RectTransform?[] CorrectSlots = [];
    public RectTransform?[] Slots = [];
    public bool ResetPositionOnNoSlot = true;
    public bool CheckIfSlotIsNotEmpty = true;
    public bool SetSlotAsParent;
    public GameLevel? LevelController;

    protected RectTransform? mTransform;
    protected RectTransform? mStartParent;

    /// <summary>The slot the item rests in, or null.</summary>
    public RectTransform? CurrentSlot { get; private set; }

    /// <summary>True while the item rests in one of its correct slots.</summary>
    public bool PlacedCorrectly { get; private set; }

    /// <summary>
    /// Finds the slot the item now rests in. The item leaves its slot first (so it never blocks itself), and it
    /// counts as correctly placed only while it lies in a correct slot: dragged out again, it no longer does.
    /// </summary>
    public bool CheckCorrectPosition()
    {
        CurrentSlot = null;
        PlacedCorrectly = false;
        var items = SceneObject.FindObjectsOfType<SlotableItem>();

        var slot = FirstFreeSlotHolding(CorrectSlots, items);
        if (slot is not null)
        {
            PlacedCorrectly = true;
            Rest(slot);
        }
        else if (FirstFreeSlotHolding(Slots, items) is { } plain) Rest(plain);

        if (CurrentSlot is null && ResetPositionOnNoSlot) ResetPosition();
        return PlacedCorrectly;
    }

    /// <summary>Whether the slot may take this item: always when occupancy is not checked, else when no item rests in it.</summary>
    public bool CheckSlotEmpty(IEnumerable<SlotableItem> items, RectTransform slot)
    {
        if (!CheckIfSlotIsNotEmpty) return true;
        foreach (var item in items)
            if (item.CurrentSlot == slot) return false;
        return true;
    }

    public override void ResetLevel()
    {
        CurrentSlot = null;
        PlacedCorrectly = false;
        ReturnToStartParent();
        base.ResetLevel();
    }

    public override void ResetPosition()
    {
        ReturnToStartParent();
        ResetLevel();
    }

    protected override void Awake()
    {
        mTransform = Transform;
        mStartParent = mTransform.Parent;
    }

    protected override void OnEndDrag(bool wasHeld)
    {
        if (Interactable && wasHeld) ReleaseDrag();
        CheckCorrectPosition();
        EndDragCallback?.Invoke(this);
        LevelController?.CheckLevelFinished();
    }

    private RectTransform? FirstFreeSlotHolding(RectTransform?[] slots, List<SlotableItem> items)
    {
        var p = GetRectTransform().Position;
        foreach (var slot in slots)
            if (slot is not null && slot.ContainsWorldPoint(new Vector2(p.X, p.Y)) && CheckSlotEmpty(items, slot)) return slot;
        return null;
    }

    // The item takes the slot's place (item and slot share a frame: slots are the items' siblings or sit where they
    // do); as the slot's child it keeps its on-screen place, so a plain slot holds it just as a correct one does.
    private void Rest(RectTransform slot)
    {
        GetRectTransform().AnchoredPosition = slot.AnchoredPosition;
        CurrentSlot = slot;
        if (SetSlotAsParent) GetRectTransform().SetParent(slot, worldPositionStays: true);
    }

    private void ReturnToStartParent()
    {
        if (mStartParent is not null && GetRectTransform().Parent != mStartParent)
            GetRectTransform().SetParent(mStartParent, worldPositionStays: false);
    }
}
