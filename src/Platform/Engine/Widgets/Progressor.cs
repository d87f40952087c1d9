namespace Tamsel.Engine;

/// <summary>
/// A continuous progress indicator: a value between readable lower and upper bounds, shown by stretching its fill
/// rectangle across (the fill's upper x anchor follows the normalized value). Set instantly, or animated from the
/// shown value over <c>_duration</c> seconds by a tween on unscaled time (eased out-quad).
/// </summary>
public class Progressor : Behaviour
{
    public float _minValue;
    public float _maxValue = 1f;
    public float _value;
    public float _duration = 0.3f;
    public RectTransform? _fill;
    public ActionEvent<float> _onValueChanged = new();

    private ValueTween<float>? tween;

    public float LowerBound => _minValue;
    public float UpperBound => _maxValue;

    /// <summary>The value shown now (between the ends of an animation while it runs).</summary>
    public float Value => _value;

    /// <summary>The value the indicator is heading to.</summary>
    public float TargetValue => IsAnimating ? tween!.End : _value;

    public float NormalizedValue => _maxValue > _minValue ? Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f) : 0f;

    public bool IsAnimating => tween is { IsActive: true };

    public ActionEvent<float> OnValueChanged => _onValueChanged;

    public void SetValueAt(float value, bool instantly)
    {
        value = Math.Clamp(value, Math.Min(_minValue, _maxValue), Math.Max(_minValue, _maxValue));
        tween?.Kill();
        tween = null;
        if (instantly || _duration <= 0f)
        {
            Show(value);
            return;
        }
        tween = Tweens.To(this, () => _value, Show, value, _duration);
        tween.SetEase(Ease.OutQuad).SetUnscaled();
    }

    /// <summary>Sets the value to <paramref name="start"/> at once, then animates it to <paramref name="end"/>.</summary>
    public void AnimateValue(float start, float end)
    {
        SetValueAt(start, instantly: true);
        SetValueAt(end, instantly: false);
    }

    protected override void Awake() => ApplyFill();

    private void Show(float value)
    {
        if (value == _value) return;
        _value = value;
        ApplyFill();
        _onValueChanged.Invoke(value);
    }

    private void ApplyFill()
    {
        if (_fill is null || _fill.IsDestroyed) return;
        var max = _fill.AnchorMax;
        if (max.X != NormalizedValue) _fill.AnchorMax = max with { X = NormalizedValue };
    }
}
