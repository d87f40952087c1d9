using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// One item that changes what it is dropped on: resting in a slot, it disappears and every child of that slot is
/// switched (shown ones hidden, hidden ones shown). What the switched children offer decides the level; the class
/// itself never wins or fails it, and its reset does not switch them back (a <see cref="ChildStatesReset"/> does).
/// </summary>
public class GameLevelMakeCatBlack : GameLevel
{
    public SlotableItem? Item;

    public override void ResetLevel()
    {
        Item?.SceneObject.SetActive(true);
        base.ResetLevel();
    }

    public override void CheckLevelFinished()
    {
        if (!LevelActive || LevelFinished) return;
        Item ??= SceneObject.FindObjectOfType<SlotableItem>();
        if (Item?.CurrentSlot is not { } slot) return;
        Item.SceneObject.SetActive(false);
        ToggleChildren(slot);
    }

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    private static void ToggleChildren(RectTransform slot)
    {
        foreach (var child in slot.Children.ToArray()) child.SceneObject.SetActive(!child.SceneObject.ActiveSelf);
    }
}
