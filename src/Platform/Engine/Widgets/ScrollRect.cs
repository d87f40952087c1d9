using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// A scroll view: its content moves inside the viewport (which clips it) along the allowed axes, held to the
/// content's extent, with a simple inertia after the drag. The normalized position is 0..1 per axis (x: 0 left,
/// y: 0 bottom, 1 top). The drag handlers are public so other components can forward their own drags to it.
/// The content is expected to be anchored and pivoted at the viewport's top-left corner.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? _content;
    public RectTransform? _viewport;
    public bool _horizontal = true;
    public bool _vertical = true;
    public bool _inertia = true;
    public float _decelerationRate = 0.135f;
    public ActionEvent<Vector2> _onValueChanged = new();

    private Vector2 velocity;
    private bool dragging;

    public ActionEvent<Vector2> OnValueChanged => _onValueChanged;

    public RectTransform? Content { get => _content; set => _content = value; }

    public RectTransform Viewport => _viewport ?? Transform;

    public Vector2 Velocity => velocity;

    public bool IsDragging => dragging;

    /// <summary>How far the content can move: its size beyond the viewport's, never negative.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (_content is null) return Vector2.Zero;
            return Vector2.Max(Vector2.Zero, _content.Rect.Size - Viewport.Rect.Size);
        }
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            if (_content is null) return Vector2.Zero;
            var range = ScrollRange;
            var p = _content.AnchoredPosition;
            return new Vector2(range.X > 0 ? -p.X / range.X : 0, range.Y > 0 ? 1 - p.Y / range.Y : 1);
        }
        set
        {
            if (_content is null) return;
            var range = ScrollRange;
            var n = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
            SetContentPosition(new Vector2(-n.X * range.X, (1 - n.Y) * range.Y));
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (_content is null) return;
        var step = Axes(e.Delta);
        SetContentPosition(_content.AnchoredPosition + step);
        var dt = Loop.Timing.UnscaledDeltaTime;
        if (dt > 0) velocity = Vector2.Lerp(velocity, step / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    protected override void LateUpdate()
    {
        if (dragging || _content is null || velocity == Vector2.Zero) return;
        if (!_inertia) { velocity = Vector2.Zero; return; }
        var dt = Loop.Timing.UnscaledDeltaTime;
        // Clamped at 0 so a long frame stops the glide rather than reversing it.
        velocity *= MathF.Max(0f, MathF.Pow(_decelerationRate, dt));
        if (velocity.Length() < 1f) velocity = Vector2.Zero;
        var before = _content.AnchoredPosition;
        SetContentPosition(before + velocity * dt);
        var moved = _content.AnchoredPosition - before;
        if (MathF.Abs(moved.X) < 1e-4f) velocity.X = 0;
        if (MathF.Abs(moved.Y) < 1e-4f) velocity.Y = 0;
    }

    private Vector2 Axes(Vector2 v) => new(_horizontal ? v.X : 0, _vertical ? v.Y : 0);

    /// <summary>Moves the content to an anchored position, held to its extent.</summary>
    public void SetContentPosition(Vector2 p)
    {
        if (_content is null) return;
        var range = ScrollRange;
        var clamped = new Vector2(Math.Clamp(p.X, -range.X, 0), Math.Clamp(p.Y, 0, range.Y));
        if (clamped == _content.AnchoredPosition) return;
        _content.AnchoredPosition = clamped;
        _onValueChanged.Invoke(NormalizedPosition);
    }
}
