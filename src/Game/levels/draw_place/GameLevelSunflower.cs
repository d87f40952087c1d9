using Tamsel.Engine;

namespace Tamsel;

/// <summary>Clouds are pushed off the sun: after a cloud's release, won when no cloud touches <see cref="Sun"/> (edges count).</summary>
public class GameLevelSunflower : GameLevel
{
    public RectTransform? Sun;
    public DraggableItem?[] Clouds = [];

    public void OnCloudEndDrag(DraggableItem cloud) => CheckLevelFinished();

    public override void CheckLevelFinished()
    {
        if (!LevelActive || LevelFinished || Sun is null) return;
        foreach (var cloud in Clouds)
            if (cloud is not null && RectTransformOverlapUtil.RectOverlaps(cloud.GetRectTransform(), Sun)) return;
        FinishLevel();
    }

    protected override void Start()
    {
        base.Start();
        foreach (var cloud in Clouds)
            if (cloud is not null) cloud.EndDragCallback = OnCloudEndDrag;
        ResetLevel();
    }
}
