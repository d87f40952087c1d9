namespace Tamsel.Engine;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/> while interactable; setting a different value raises
/// <see cref="OnValueChanged"/>. The optional indicator graphic shows while on; an optional progress indicator is
/// set instantly to its upper (on) or lower (off) end.
/// </summary>
public class Toggle : Behaviour, IPointerClickHandler
{
    public bool _isOn;
    public bool _interactable = true;
    public Graphic? _graphic;
    public Progressor? _progressor;
    public ActionEvent<bool> _onValueChanged = new();

    public ActionEvent<bool> OnValueChanged => _onValueChanged;

    public bool Interactable { get => _interactable; set => _interactable = value; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            _onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowState();
    }

    protected override void Awake() => ShowState();

    public void OnPointerClick(PointerEventData e)
    {
        if (_interactable) IsOn = !_isOn;
    }

    private void ShowState()
    {
        if (_graphic is not null && !_graphic.IsDestroyed) _graphic.Enabled = _isOn;
        if (_progressor is not null && !_progressor.IsDestroyed)
            _progressor.SetValueAt(_isOn ? _progressor.UpperBound : _progressor.LowerBound, instantly: true);
    }
}
