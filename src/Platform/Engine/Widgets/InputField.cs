namespace Tamsel.Engine;

/// <summary>
/// A text entry: a click opens the system keyboard with its text and limit; the typed text shows in its label
/// while editing. Enter keeps the typed text, Esc (or another keyboard taking focus) restores the old one; both
/// end the edit with <see cref="OnEndEdit"/>.
/// </summary>
public class InputField : Behaviour, IPointerClickHandler
{
    public string _text = "";
    public int _characterLimit;
    public KeyboardLayout _layout = KeyboardLayout.Default;
    public bool _interactable = true;
    public TextLabel? _textComponent;
    public ActionEvent<string> _onEndEdit = new();
    public ActionEvent<string> _onValueChanged = new();

    private SystemKeyboard? keyboard;
    private string before = "";

    public ActionEvent<string> OnEndEdit => _onEndEdit;
    public ActionEvent<string> OnValueChanged => _onValueChanged;

    public bool IsEditing => keyboard is not null;

    public int CharacterLimit { get => _characterLimit; set => _characterLimit = Math.Max(0, value); }

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (_characterLimit > 0 && v.Length > _characterLimit) v = v[.._characterLimit];
            if (v == _text) return;
            _text = v;
            ShowText();
            _onValueChanged.Invoke(v);
        }
    }

    protected override void Awake() => ShowText();

    public void OnPointerClick(PointerEventData e)
    {
        if (!_interactable || IsEditing) return;
        before = _text;
        keyboard = UserInterface.Of(Loop).Keyboard.Open(_text, _layout, _characterLimit);
    }

    protected override void Update()
    {
        if (keyboard is null) return;
        if (keyboard.Active)
        {
            Text = keyboard.Text;
            return;
        }
        var k = keyboard;
        keyboard = null;
        Text = k.Status == KeyboardStatus.Done ? k.Text : before;
        _onEndEdit.Invoke(_text);
    }

    private void ShowText()
    {
        if (_textComponent is not null && !_textComponent.IsDestroyed) _textComponent.Text = _text;
    }
}
