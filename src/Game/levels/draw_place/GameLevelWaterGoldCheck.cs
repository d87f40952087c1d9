using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A crown and a brick of the same weight are lowered into a glass; the water rises by what is in it. A tap on the
/// glass with exactly one of them in the water marks its level; the tap that would mark the second level wins.
/// It cannot be failed.
/// </summary>
public class GameLevelWaterGoldCheck : GameLevel
{
    public DraggableItem? Crown;
    public DraggableItem? Brick;
    public RectTransform? WaterSprite;
    public RectTransform? Glass;
    public Vector3[] WaterScales = new Vector3[4];
    public RectTransform? CrownPosition;
    public RectTransform? BrickPosition;
    public SceneObject? LineCrown;
    public SceneObject? LineBrick;
    public bool mCrownInWater;
    public bool mBrickInWater;

    public override void ResetLevel()
    {
        base.ResetLevel();
        mCrownInWater = false;
        mBrickInWater = false;
        if (WaterSprite is not null && WaterScales.Length > 0) WaterSprite.LocalScale = WaterScales[0];
        LineCrown?.SetActive(false);
        LineBrick?.SetActive(false);
    }

    public void OnItemEndDrag(DraggableItem item)
    {
        if (!LevelActive || LevelFinished || WaterSprite is null) return;
        mCrownInWater = InWater(Crown);
        mBrickInWater = InWater(Brick);
        if (mCrownInWater) Rest(Crown!, CrownPosition);
        if (mBrickInWater) Rest(Brick!, BrickPosition);
        var index = (mCrownInWater ? 1 : 0) + 2 * (mBrickInWater ? 1 : 0);
        if (index < WaterScales.Length) WaterSprite.LocalScale = WaterScales[index];
    }

    /// <summary>Marks the level of the one item in the water; marking the second level wins.</summary>
    public void OnGlassClick()
    {
        if (!LevelActive || LevelFinished) return;
        if (LineCrown is null || LineBrick is null || mCrownInWater == mBrickInWater) return;
        var own = mCrownInWater ? LineCrown : LineBrick;
        var other = mCrownInWater ? LineBrick : LineCrown;
        if (other.ActiveSelf) FinishLevel();
        else own.SetActive(true);
    }

    protected override void Start()
    {
        base.Start();
        if (Crown is not null) Crown.EndDragCallback = OnItemEndDrag;
        if (Brick is not null) Brick.EndDragCallback = OnItemEndDrag;
        ResetLevel();
    }

    private bool InWater(DraggableItem? item)
        => item is not null && Glass is not null && RectTransformOverlapUtil.RectOverlaps(item.GetRectTransform(), Glass);

    private static void Rest(DraggableItem item, RectTransform? place)
    {
        if (place is not null) item.GetRectTransform().Position = place.Position;
    }
}
