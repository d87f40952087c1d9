/*
 * Turns pointer positions and assigned numbers into one stored value and mirrors it in two
 * rectangles' anchors. Pointer events become a fraction of the width, which the normalized setter
 * maps onto the bounds; that path and the other setters end in Set, which stores, redraws and then
 * notifies. Awake only redraws, so a value written straight to the field is not clamped until the
 * next Set.
 */
using System.Numerics;

namespace Tamsel.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, always clamped; moving an end clamps the
/// value too. While interactable the player drags it along its rectangle's width; otherwise it only displays.
/// The fill rectangle's upper x anchor and the handle's x anchors follow the normalized value.
/// </summary>
public class Slider : Behaviour, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    public float _minValue;
    public float _maxValue = 1f;
    public float _value;
    public bool _wholeNumbers;
    public bool _interactable = true;
    public RectTransform? _fillRect;
    public RectTransform? _handleRect;
    public ActionEvent<float> _onValueChanged = new();

    public ActionEvent<float> OnValueChanged => _onValueChanged;

    public bool Interactable { get => _interactable; set => _interactable = value; }

    public float MinValue
    {
        get => _minValue;
        // Reassigning the value puts it through Set against the new bound: with value 0.2, a
        // minimum of 0.5 moves it to 0.5 and notifies.
        set { _minValue = value; Value = _value; }
    }

    public float MaxValue
    {
        get => _maxValue;
        set { _maxValue = value; Value = _value; }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal or reversed bounds give 0, which avoids dividing by zero.
        get => _maxValue > _minValue ? (_value - _minValue) / (_maxValue - _minValue) : 0f;
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The fill's horizontal extent as drawn (0..1).</summary>
    public float BarScale => _fillRect?.AnchorMax.X ?? NormalizedValue;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected override void Awake() => UpdateVisuals();

    public void OnPointerDown(PointerEventData e) => DragTo(e);
    public void OnBeginDrag(PointerEventData e) => DragTo(e);
    public void OnDrag(PointerEventData e) => DragTo(e);

    private void DragTo(PointerEventData e)
    {
        if (!_interactable) return;
        var local = Transform.InverseTransformPoint(e.Position);
        var r = Transform.Rect;
        if (r.Width <= 0) return;
        // Subtracting the left edge makes the pivot irrelevant: x -50 with XMin -100 and width 200
        // gives 0.25.
        NormalizedValue = (local.X - r.XMin) / r.Width;
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws if its minimum exceeds its maximum, so reversed bounds are put in
        // order first.
        var lo = Math.Min(_minValue, _maxValue);
        var hi = Math.Max(_minValue, _maxValue);
        value = Math.Clamp(float.IsNaN(value) ? lo : value, lo, hi);
        if (_wholeNumbers) value = MathF.Round(value);
        // An unchanged value still needs redrawing, since a moved bound shifts its fraction: 5 of
        // 0..10 is 0.5, of 0..20 only 0.25.
        if (value == _value) { UpdateVisuals(); return; }
        _value = value;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        var n = Math.Clamp(NormalizedValue, 0f, 1f);
        if (_fillRect is not null && !_fillRect.IsDestroyed && _fillRect.AnchorMax.X != n)
            _fillRect.AnchorMax = _fillRect.AnchorMax with { X = n };
        if (_handleRect is not null && !_handleRect.IsDestroyed && _handleRect.AnchorMin.X != n)
        {
            _handleRect.AnchorMin = _handleRect.AnchorMin with { X = n };
            _handleRect.AnchorMax = _handleRect.AnchorMax with { X = n };
        }
    }
}
