using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A fly on a 3 × 3 grid of places around its start that hops to another column and another row whenever it is
/// tapped. One finger kept on the screen for <see cref="LURE_TIME"/> second lures it: it glides over beside that
/// finger, and a tap with another finger then swats it. Lifting every finger starts the lure over. The level never
/// fails.
/// </summary>
public class GameLevelKillFly : GameLevel
{
    public const float FLY_SHIFT_DIVIDER = 5.4f;
    public const float LURE_TIME = 1f;

    /// <summary>Seconds the lured fly takes to glide to the finger.</summary>
    public const float GlideSeconds = 1f;

    public RectTransform? Fly;
    public Animator? FlyAnimator;
    public Rect mFieldRect;
    public int mZonesSize = 3;
    public int mZoneX = 1;
    public int mZoneY = 1;
    public float _maxFlyShift;
    public float mLureTimeout = LURE_TIME;

    private Tween? glide;

    public override void ResetLevel()
    {
        base.ResetLevel();
        StopGlide();
        mZoneX = 1;
        mZoneY = 1;
        PlaceFly();
        if (FlyAnimator is not null) FlyAnimator.Enabled = true;
        mLureTimeout = LURE_TIME;
    }

    /// <summary>Bound to the fly's button.</summary>
    public void OnFlyPressed()
    {
        if (LevelFinished || !LevelActive) return;
        if (mLureTimeout <= 0)
        {
            if (FlyAnimator is not null) FlyAnimator.Enabled = false;
            FinishLevel();
            return;
        }
        Hop();
    }

    /// <summary>Where the fly settles beside a finger: a fifth of the screen's width to its right.</summary>
    public Vector3 GetPositionNearTouch(Vector3 touch) => new(touch.X + _maxFlyShift, touch.Y, touch.Z);

    protected override void Start()
    {
        base.Start();
        if (Fly is not null)
        {
            var centre = Fly.LocalPosition;
            var side = Fly.Rect.Width * 3;
            mFieldRect = new Rect(centre.X - side / 2, centre.Y - side / 2, side, side);
        }
        _maxFlyShift = Loop.ScreenSize.X / FLY_SHIFT_DIVIDER;
        ResetLevel();
    }

    protected override void Update()
    {
        if (!LevelActive) return;
        var touches = Input.TouchCount;
        if (touches == 0)
        {
            mLureTimeout = LURE_TIME;
            return;
        }
        // A second finger changes nothing, so the lure outlasts the tap that swats the fly.
        if (touches != 1 || mLureTimeout <= 0) return;
        mLureTimeout -= Loop.Timing.DeltaTime;
        if (mLureTimeout <= 0) Lure(Input.GetTouch(0).Position);
    }

    /// <summary>The lure has held: the fly leaves its grid and glides beside the finger.</summary>
    private void Lure(Vector2 touch)
    {
        mZoneX = -1;
        mZoneY = -1;
        var near = GetPositionNearTouch(new Vector3(touch, 0));
        GlideTo(new Vector2(near.X, near.Y));
    }

    /// <summary>A hop to a random place of the grid in another column and another row.</summary>
    private void Hop()
    {
        var random = Loop.Random;
        var column = random.Range(0, mZonesSize);
        if (column == mZoneX) column = (column + 1) % mZonesSize;
        var row = random.Range(0, mZonesSize);
        if (row == mZoneY) row = (row + 1) % mZonesSize;
        mZoneX = column;
        mZoneY = row;
        PlaceFly();
    }

    // ------------------------------------------------------------ presentation

    private void PlaceFly()
    {
        if (Fly is null) return;
        StopGlide();
        var z = Fly.LocalPosition.Z;
        Fly.LocalPosition = new Vector3(
            mFieldRect.X + mFieldRect.Width * mZoneX / mZonesSize,
            mFieldRect.Y + mFieldRect.Height * mZoneY / mZonesSize,
            z);
    }

    private void GlideTo(Vector2 world)
    {
        if (Fly is null) return;
        StopGlide();
        glide = Fly.TweenMove(world, GlideSeconds);
    }

    private void StopGlide()
    {
        glide?.Kill();
        glide = null;
    }
}
