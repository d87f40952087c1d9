using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Drawing level in three parts, each drawn within one stroke: the bridge deck first, then each of its two pillars
/// (which count only once the deck stands). A finished part appears as a picture and wipes the ink. The jump button
/// checks: every part standing wins, anything less fails, and the reset takes the bridge down again.
/// </summary>
public class GameLevelDraw_bridge : GameLevelDraw
{
    public Button? jumpButton;
    public Image? mainBridgeLeft;
    public Image? mainBridgeRight;
    public Image? bridgePillarLeft;
    public Image? bridgePillarRight;
    public List<DrawCheckPoint?> mainBridgeCheckPoint = new();
    public List<DrawCheckPoint?> bridgeLeftPillarCheckPoint = new();
    public List<DrawCheckPoint?> bridgeRightPillarCheckPoint = new();

    protected HashSet<DrawCheckPoint> _mainBridgeCompliteCheckPoint = new();
    protected HashSet<DrawCheckPoint> _bridgePillarLeftCompliteCheckPoint = new();
    protected HashSet<DrawCheckPoint> _bridgePillarRightCompliteCheckPoint = new();

    public override void CheckColliderOverlap(Vector2 screen)
    {
        if (Physics2D.OverlapPoint(screen)?.SceneObject.GetComponent<DrawCheckPoint>() is not { } point) return;
        if (!CheckMainBridgeComplite(point)) return;
        CheckBridgePillarComplite(bridgePillarLeft, point, _bridgePillarLeftCompliteCheckPoint, bridgeLeftPillarCheckPoint);
        CheckBridgePillarComplite(bridgePillarRight, point, _bridgePillarRightCompliteCheckPoint, bridgeRightPillarCheckPoint);
    }

    /// <summary>Whether the deck stands, ticking the point off first when it belongs to the deck.</summary>
    public bool CheckMainBridgeComplite(DrawCheckPoint checkPoint)
    {
        bool left = Shown(mainBridgeLeft), right = Shown(mainBridgeRight);
        if (left && right) return true;
        if (left || right) return false;
        if (!mainBridgeCheckPoint.Contains(checkPoint)) return false;
        _mainBridgeCompliteCheckPoint.Add(checkPoint);
        if (_mainBridgeCompliteCheckPoint.Count != mainBridgeCheckPoint.Count) return false;
        mainBridgeLeft?.SceneObject.SetActive(true);
        mainBridgeRight?.SceneObject.SetActive(true);
        if (_texture is not null) MakeTextureTransparent(_texture);
        return true;
    }

    /// <summary>Whether the pillar stands, ticking the point off first when it belongs to that pillar.</summary>
    public bool CheckBridgePillarComplite(Image? pillarImage, DrawCheckPoint checkPoint, HashSet<DrawCheckPoint> completeSet, List<DrawCheckPoint?> checkPointList)
    {
        if (Shown(pillarImage)) return true;
        if (!checkPointList.Contains(checkPoint)) return false;
        completeSet.Add(checkPoint);
        if (completeSet.Count != checkPointList.Count) return false;
        pillarImage?.SceneObject.SetActive(true);
        if (_texture is not null) MakeTextureTransparent(_texture);
        return true;
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        EndStroke();
        ClearProgress();
        if (_texture is not null) MakeTextureTransparent(_texture);
    }

    /// <summary>The jump button.</summary>
    public void TryJump()
    {
        if (LevelFinished) return;
        CheckLevelFinished();
    }

    public override void CheckLevelFinished()
    {
        if (_texture is not null) MakeTextureTransparent(_texture);
        if (Shown(mainBridgeLeft) && Shown(mainBridgeRight) && Shown(bridgePillarLeft) && Shown(bridgePillarRight)) FinishLevel();
        else LevelFailed();
    }

    // A failed jump takes the bridge down, so the next try starts from the gap.
    public override void ResetLevel()
    {
        base.ResetLevel();
        foreach (var part in new[] { mainBridgeLeft, mainBridgeRight, bridgePillarLeft, bridgePillarRight })
            part?.SceneObject.SetActive(false);
        ClearProgress();
    }

    private void ClearProgress()
    {
        _mainBridgeCompliteCheckPoint.Clear();
        _bridgePillarLeftCompliteCheckPoint.Clear();
        _bridgePillarRightCompliteCheckPoint.Clear();
    }

    private static bool Shown(Image? picture) => picture is not null && picture.SceneObject.ActiveSelf;
}
