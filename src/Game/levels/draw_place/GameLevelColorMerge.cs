using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Three primary blobs: one dropped onto another turns both into their mixture (red and green yellow, green and blue
/// cyan, blue and red magenta). The level shows the results; what wins is the content's (a tap on the wanted result),
/// and a tap on any wrong item fails, unless a blob is being dragged.
/// </summary>
public class GameLevelColorMerge : GameLevel
{
    public DraggableItem? ItemRed;
    public DraggableItem? ItemGreen;
    public DraggableItem? ItemBlue;
    public SceneObject? ItemYellow;
    public SceneObject? ItemCyan;
    public SceneObject? ItemMagenta;
    public bool mDragging;

    /// <summary>The tap control of every wrong item.</summary>
    public void OnWrongItemClick()
    {
        if (!LevelActive || LevelFinished || mDragging) return;
        LevelFailed();
    }

    public void OnBeginDrag(DraggableItem item) => mDragging = true;

    public override void ResetLevel()
    {
        base.ResetLevel();
        mDragging = false;
        foreach (var blob in new[] { ItemRed, ItemGreen, ItemBlue })
        {
            if (blob is null) continue;
            blob.SceneObject.SetActive(true);
            blob.ResetPosition();
        }
        ItemYellow?.SetActive(false);
        ItemCyan?.SetActive(false);
        ItemMagenta?.SetActive(false);
    }

    protected override void Start()
    {
        ResetLevel();
        Listen(ItemRed, OnRedEndDrag);
        Listen(ItemGreen, OnGreenEndDrag);
        Listen(ItemBlue, OnBlueEndDrag);
    }

    private void Listen(DraggableItem? blob, Action<DraggableItem> release)
    {
        if (blob is null) return;
        blob.BeginDragCallback = OnBeginDrag;
        blob.EndDragCallback = release;
    }

    private void OnRedEndDrag(DraggableItem item)
    {
        mDragging = false;
        if (!Merge(item, ItemGreen, ItemYellow) && !Merge(item, ItemBlue, ItemMagenta)) item.ResetPosition();
    }

    private void OnGreenEndDrag(DraggableItem item)
    {
        mDragging = false;
        if (!Merge(item, ItemRed, ItemYellow) && !Merge(item, ItemBlue, ItemCyan)) item.ResetPosition();
    }

    private void OnBlueEndDrag(DraggableItem item)
    {
        mDragging = false;
        if (!Merge(item, ItemGreen, ItemCyan) && !Merge(item, ItemRed, ItemMagenta)) item.ResetPosition();
    }

    /// <summary>The released blob and a partner it overlaps become the result; false when the partner is missing or apart.</summary>
    private static bool Merge(DraggableItem released, DraggableItem? partner, SceneObject? result)
    {
        if (partner is null || !partner.SceneObject.ActiveInHierarchy) return false;
        if (!RectTransformOverlapUtil.RectOverlaps(released.GetRectTransform(), partner.GetRectTransform())) return false;
        released.SceneObject.SetActive(false);
        partner.SceneObject.SetActive(false);
        result?.SetActive(true);
        return true;
    }
}
