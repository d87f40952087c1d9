using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Items sit in glasses of water: a glass whose water no item overlaps shows its lowered water. The level's confirm
/// control wins it when no water is overlapped by any item, and fails it otherwise.
/// </summary>
public class GameLevelGlassesWaterItems : GameLevel
{
    public DraggableItem?[] Draggables = [];
    public RectTransform?[] WaterSprites = [];
    public RectTransform?[] Glasses = [];
    public Vector3[] WaterScales = [];
    public bool mAllGlassesCompleted;

    public override void ResetLevel()
    {
        base.ResetLevel();
        mAllGlassesCompleted = false;
        foreach (var water in WaterSprites)
            if (water is not null) water.LocalScale = Vector3.One;
    }

    public void OnItemEndDrag(DraggableItem item)
    {
        if (!LevelActive || LevelFinished) return;
        if (WaterSprites.Length < Glasses.Length) return;
        var clear = 0;
        for (var i = 0; i < WaterSprites.Length; i++)
        {
            if (WaterSprites[i] is not { } water) continue;
            if (Draggables.Any(d => d is not null && RectTransformOverlapUtil.RectOverlaps(d.GetRectTransform(), water)))
            {
                water.LocalScale = Vector3.One;
                continue;
            }
            if (i < WaterScales.Length) water.LocalScale = WaterScales[i];
            clear++;
        }
        mAllGlassesCompleted = clear == Glasses.Length;
    }

    /// <summary>The confirm control: every glass clear wins, anything else fails.</summary>
    public override void CheckLevelFinished()
    {
        if (!LevelActive || LevelFinished) return;
        if (mAllGlassesCompleted) FinishLevel();
        else LevelFailed();
    }

    protected override void Start()
    {
        base.Start();
        foreach (var item in Draggables)
            if (item is not null) item.EndDragCallback = OnItemEndDrag;
        ResetLevel();
    }
}
