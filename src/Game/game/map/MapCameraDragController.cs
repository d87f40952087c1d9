using System.Numerics;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Moves the level map's camera up and down as the finger drags the map, glides on after a fling and keeps the
/// map's content filling the view. The view is always <see cref="DesignScreenResolution"/>.x world units wide,
/// and a drag moves the camera one world unit per screen pixel.
/// </summary>
public class MapCameraDragController : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float StopSpeed = 0.2f;
    public const float ScrollSeconds = 0.5f;

    private static readonly Vector3 VECTOR_ZERO = Vector3.Zero;
    private static readonly Vector3 VECTOR_ONE = Vector3.One;

    public Camera? MapCamera;
    public RectTransform? Content;
    public float DecelerationRate = 1f;
    public Vector2 DesignScreenResolution = new(1080, 1920);
    private RectTransform? mMapCameraTransform;
    private readonly Vector2[] mContentCorners = new Vector2[4];
    private Vector2 screenResolution;
    private bool mDragging;
    private bool mDecelerating;
    private float mVelocity;
    private float mapY;
    private Tween? scroll;

    public bool IsDragging => mDragging;
    public bool IsDecelerating => mDecelerating;
    public float Velocity => mVelocity;

    protected override void Awake()
    {
        mMapCameraTransform = MapCamera?.Transform;
        if (DesignScreenResolution.X <= 0 || DesignScreenResolution.Y <= 0) DesignScreenResolution = new Vector2(1080, 1920);
        UpdateResolution();
    }

    /// <summary>Fits the camera's half-height to the screen's aspect and pulls it back inside the map.</summary>
    public void UpdateResolution()
    {
        if (MapCamera is null || mMapCameraTransform is null) return;
        var screen = Loop.ScreenSize;
        MapCamera.orthographicSize = screen.Y / screen.X * DesignScreenResolution.X * 0.5f;
        CheckBounds(mMapCameraTransform.LocalPosition);
    }

    /// <summary>
    /// Moves the camera back so no empty space shows below or above the map: true (and the camera placed at the
    /// corrected <paramref name="pos"/>) when it had to, false when the view was inside the map.
    /// </summary>
    public bool CheckBounds(Vector3 pos)
    {
        if (Content is null || MapCamera is null || mMapCameraTransform is null) return false;
        Content.GetWorldCorners(mContentCorners);
        var bottom = mContentCorners[0];
        var top = mContentCorners[2];
        var a = MapCamera.WorldToViewportPoint(new Vector3(bottom, 0)).Y;
        var b = MapCamera.WorldToViewportPoint(new Vector3(top, 0)).Y;
        if (a > 0f) pos.Y += bottom.Y - MapCamera.ViewportToWorldPoint(VECTOR_ZERO).Y;
        else if (b < 1f) pos.Y -= MapCamera.ViewportToWorldPoint(VECTOR_ONE).Y - top.Y;
        else return false;
        mMapCameraTransform.LocalPosition = new Vector3(pos.X, pos.Y, pos.Z);
        return true;
    }

    public void OnPointerDown(PointerEventData eventData) => StartDragging();

    public void OnBeginDrag(PointerEventData eventData) => StartDragging();

    public void OnDrag(PointerEventData eventData)
    {
        if (!mDragging || mMapCameraTransform is null) return;
        var p = mMapCameraTransform.LocalPosition;
        p.Y -= eventData.Delta.Y;
        mMapCameraTransform.LocalPosition = p;
        CheckBounds(mMapCameraTransform.LocalPosition);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!mDragging) return;
        mDragging = false;
        if (DecelerationRate > 0f) mDecelerating = true;
    }

    private void StartDragging()
    {
        mDragging = true;
        mDecelerating = false;
    }

    protected override void Update()
    {
        var screen = Loop.ScreenSize;
        if (MapCamera is not null && screen != screenResolution)
        {
            screenResolution = screen;
            UpdateResolution();
        }
        if (mMapCameraTransform is null) return;
        if (mDragging)
        {
            var y = mMapCameraTransform.LocalPosition.Y;
            mVelocity = y - mapY;
            mapY = y;
        }
        else if (mDecelerating)
        {
            if (MathF.Abs(mVelocity) > StopSpeed)
            {
                // Held at 0: a frame longer than 1 / rate stops the glide instead of turning it back.
                mVelocity *= MathF.Max(0f, 1f - DecelerationRate * Time.DeltaTime);
                var p = mMapCameraTransform.LocalPosition;
                p.Y += mVelocity;
                mMapCameraTransform.LocalPosition = p;
                if (CheckBounds(mMapCameraTransform.LocalPosition)) mDecelerating = false;
            }
            else mDecelerating = false;
        }
    }

    /// <summary>Stops the glide and brings the camera level with the target, in a short tween or at once.</summary>
    public void ScrollToPosition(Vector3 target_position, bool withTween, int mode = 0)
    {
        mDecelerating = false;
        if (mMapCameraTransform is null) return;
        scroll?.Kill();
        scroll = null;
        var at = mMapCameraTransform.Position;
        if (withTween)
        {
            scroll = mMapCameraTransform.TweenMove(new Vector2(at.X, target_position.Y), ScrollSeconds)
                .OnComplete(() => CheckBounds(mMapCameraTransform.LocalPosition));
            return;
        }
        mMapCameraTransform.Position = new Vector3(at.X, target_position.Y, at.Z);
        CheckBounds(mMapCameraTransform.LocalPosition);
    }
}
