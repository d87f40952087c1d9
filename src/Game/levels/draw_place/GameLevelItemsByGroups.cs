using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Items are offered one at a time and each must be dropped into a group's area; a group takes at most
/// <see cref="GroupCapacity"/>. Items 0 … capacity − 1 belong together, then the next capacity, and so on. Once every
/// item is placed the level is won when every group is pure (in any order of the groups), or, with start items,
/// when each item is in the group its start item fixed; otherwise it fails.
/// </summary>
public class GameLevelItemsByGroups : GameLevel
{
    public List<DraggableItem?> Items = [];
    public RectTransform?[] GroupSlots = [];
    public RectTransform?[] GroupItemContainers = [];
    public int GroupCapacity;
    public List<DraggableItem?> StartItems = [];

    public bool mHasStartItems;
    public RectTransform? mItemsStartContainer;
    public List<List<DraggableItem>> mGroupedItems = [];

    public override void ResetLevel()
    {
        foreach (var item in Items)
        {
            if (item is null) continue;
            if (mItemsStartContainer is not null) item.GetRectTransform().SetParent(mItemsStartContainer, worldPositionStays: false);
            item.Interactable = false;
            item.SceneObject.SetActive(false);
        }
        foreach (var group in mGroupedItems) group.Clear();
        base.ResetLevel();
        if (mHasStartItems)
            for (var i = 0; i < StartItems.Count && i < mGroupedItems.Count; i++)
            {
                if (StartItems[i] is not { } start) continue;
                start.SceneObject.SetActive(true);
                AddItemToGroup(i, start);
            }
        ActivateNextItem();
    }

    /// <summary>Puts the item into the group: no longer draggable, laid out by the group's container.</summary>
    public void AddItemToGroup(int group, DraggableItem item)
    {
        if (group < 0 || group >= mGroupedItems.Count) return;
        mGroupedItems[group].Add(item);
        item.Interactable = false;
        if (group < GroupItemContainers.Length && GroupItemContainers[group] is { } container)
            item.GetRectTransform().SetParent(container, worldPositionStays: false);
    }

    /// <summary>Offers the next hidden item, scanning from a random place; with none left, judges the groups.</summary>
    public void ActivateNextItem()
    {
        if (Items.Count == 0)
        {
            CheckLevelFinished();
            return;
        }
        var start = Loop.Random.Range(0, Items.Count);
        for (var n = 0; n < Items.Count; n++)
        {
            if (Items[(start + n) % Items.Count] is not { } item || item.SceneObject.ActiveSelf) continue;
            item.SceneObject.SetActive(true);
            item.Interactable = true;
            item.ResetLevel();
            return;
        }
        CheckLevelFinished();
    }

    public void OnItemEndDrag(DraggableItem item)
    {
        if (!LevelActive || LevelFinished) return;
        var p = item.GetRectTransform().Position;
        for (var i = 0; i < GroupSlots.Length && i < mGroupedItems.Count; i++)
        {
            if (GroupSlots[i] is not { } slot || !slot.ContainsWorldPoint(new(p.X, p.Y)) || mGroupedItems[i].Count >= GroupCapacity) continue;
            AddItemToGroup(i, item);
            ActivateNextItem();
            return;
        }
        item.ResetPosition();
    }

    public override void CheckLevelFinished()
    {
        if (!LevelActive || LevelFinished) return;
        if (mHasStartItems)
        {
            for (var i = 0; i < Items.Count; i++)
            {
                var group = RightGroupOf(i);
                if (group < mGroupedItems.Count && Items[i] is { } item && !mGroupedItems[group].Contains(item))
                {
                    LevelFailed();
                    return;
                }
            }
            FinishLevel();
            return;
        }
        foreach (var group in mGroupedItems)
        {
            if (group.Count < 2) continue;
            var first = RightGroupOf(Items.IndexOf(group[0]));
            for (var k = 1; k < group.Count; k++)
                if (RightGroupOf(Items.IndexOf(group[k])) != first)
                {
                    LevelFailed();
                    return;
                }
        }
        FinishLevel();
    }

    public override void LevelFailed()
    {
        if (LevelFinished) return;
        base.LevelFailed();
    }

    /// <summary>The group an item belongs to by its place in <see cref="Items"/>.</summary>
    public int RightGroupOf(int index) => GroupCapacity > 0 ? index / GroupCapacity : 0;

    protected override void Start()
    {
        base.Start();
        InitPieces();
        mHasStartItems = StartItems.Any(s => s is not null);
        mItemsStartContainer = Items.FirstOrDefault(i => i is not null)?.GetRectTransform().Parent;
        foreach (var item in Items)
            if (item is not null) item.EndDragCallback = OnItemEndDrag;
        mGroupedItems = GroupSlots.Select(_ => new List<DraggableItem>()).ToList();
        ResetLevel();
    }

    /// <summary>Without listed items, every active draggable of the scene takes part.</summary>
    public void InitPieces()
    {
        if (Items.Count == 0) Items = SceneObject.FindObjectsOfType<DraggableItem>().Cast<DraggableItem?>().ToList();
    }
}
