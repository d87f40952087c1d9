using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Drawing level in two parts, each drawn within one stroke: the lamp and the light switch. A drawn switch turns into
/// a real button; pressing it switches the light on, and the level is won once the light is on and the lamp is drawn,
/// in either order. The ink is wiped at every release, and a part left unfinished must be drawn again.
/// </summary>
public class GameLevelDraw_lamp : GameLevelDraw
{
    public SceneObject? litBackground;
    public Image? lampCompleteImage;
    public Button? switcherComleteButton;
    public List<DrawCheckPoint?> lampCheckPoint = new();
    public List<DrawCheckPoint?> switcherCheckPoint = new();

    protected HashSet<DrawCheckPoint> _lampCheckPointCompleted = new();
    protected HashSet<DrawCheckPoint> _switcherCheckPointCompleted = new();
    protected bool _lightIsOn;

    public override void CheckColliderOverlap(Vector2 screen)
    {
        if (Physics2D.OverlapPoint(screen)?.SceneObject.GetComponent<DrawCheckPoint>() is not { } point) return;
        if (lampCheckPoint.Contains(point))
        {
            _lampCheckPointCompleted.Add(point);
            if (_lampCheckPointCompleted.Count == lampCheckPoint.Count)
            {
                lampCompleteImage?.SceneObject.SetActive(true);
                if (_lightIsOn) SwitchOn();
            }
        }
        if (switcherCheckPoint.Contains(point))
        {
            _switcherCheckPointCompleted.Add(point);
            if (_switcherCheckPointCompleted.Count == switcherCheckPoint.Count && switcherComleteButton is not null)
            {
                switcherComleteButton.SceneObject.SetActive(true);
                switcherComleteButton.Interactable = true;
            }
        }
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (LevelFinished) return;
        EndStroke();
        if (_texture is not null) MakeTextureTransparent(_texture);
        _lampCheckPointCompleted.Clear();
        _switcherCheckPointCompleted.Clear();
    }

    /// <summary>The drawn switch's button: the light goes on, and with the lamp drawn the level is won.</summary>
    public void CompleteLevel()
    {
        if (LevelFinished) return;
        _lightIsOn = true;
        if (lampCompleteImage is not null && lampCompleteImage.SceneObject.ActiveSelf) SwitchOn();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        lampCompleteImage?.SceneObject.SetActive(false);
        switcherComleteButton?.SceneObject.SetActive(false);
        _lightIsOn = false;
    }

    private void SwitchOn()
    {
        litBackground?.SetActive(true);
        FinishLevel();
    }
}
