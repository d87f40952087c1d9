using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Right swipes push the lamp along its rail, by the distance they travel and no further than
/// <see cref="SwipeDistance"/> in all; the switch lights it only once it has gone the whole way.
/// </summary>
public class GameLevelSwipeLamp : GameLevel
{
    public RectTransform? Lamp;
    public Vector2 LampStartPosition;
    public Vector2 LampFinalPosition;
    public float SwipeDistance = 1000f;
    public SceneObject? WinObject;

    private float mSwipeDistance;

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        mSwipeDistance = 0;
        if (Lamp is not null) Lamp.LocalPosition = new Vector3(LampStartPosition, Lamp.LocalPosition.Z);
        WinObject?.SetActive(false);
    }

    public void OnSwipeRight(SwipeInfo swipe)
    {
        if (!LevelActive || LevelFinished || SwipeDistance <= 0) return;
        mSwipeDistance = Math.Clamp(mSwipeDistance + swipe.Distance, 0, SwipeDistance);
        var t = mSwipeDistance / SwipeDistance;
        if (Lamp is not null) Lamp.LocalPosition = new Vector3(LampStartPosition + (LampFinalPosition - LampStartPosition) * t, Lamp.LocalPosition.Z);
    }

    public void OnSwitchOnButtonClick()
    {
        if (!LevelActive || LevelFinished || mSwipeDistance < SwipeDistance) return;
        WinObject?.SetActive(true);
        FinishLevel();
    }
}
