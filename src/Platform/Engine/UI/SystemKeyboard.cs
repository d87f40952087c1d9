namespace Tamsel.Engine;

public enum KeyboardLayout { Default, NumberPad }

public enum KeyboardStatus { Visible, Done, Canceled, LostFocus }

/// <summary>
/// One opening of the system keyboard stand-in: its text, limit and status. It closes in the input phase of a
/// frame, setting its final status and the keyboard's visibility together, so a level polling in Update sees
/// "hidden, Done" at once.
/// </summary>
public sealed class SystemKeyboard
{
    private string text;
    private int characterLimit;

    internal SystemKeyboard(string text, KeyboardLayout layout, int characterLimit)
    {
        Layout = layout;
        this.characterLimit = Math.Max(0, characterLimit);
        this.text = Clip(Filter(text ?? ""));
        InitialText = text ?? "";
    }

    /// <summary>Opens the keyboard of the running loop (see <see cref="KeyboardService.Open"/>).</summary>
    public static SystemKeyboard Open(string text, KeyboardLayout layout = KeyboardLayout.Default, int characterLimit = 0)
        => UserInterface.Current.Keyboard.Open(text, layout, characterLimit);

    /// <summary>Whether a keyboard of the running loop is shown.</summary>
    public static bool Visible => UserInterface.Current.Keyboard.Visible;

    public KeyboardLayout Layout { get; }

    public string InitialText { get; }

    public KeyboardStatus Status { get; private set; } = KeyboardStatus.Visible;

    /// <summary>Still open and taking keys.</summary>
    public bool Active => Status == KeyboardStatus.Visible;

    public string Text
    {
        get => text;
        set => text = Clip(Filter(value ?? ""));
    }

    /// <summary>0 means no limit; lowering it cuts the text already typed.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            text = Clip(text);
        }
    }

    internal void Type(string typed)
    {
        if (typed.Length == 0) return;
        Text = text + typed;
    }

    internal void Backspace()
    {
        if (text.Length == 0) return;
        var cut = char.IsLowSurrogate(text[^1]) && text.Length > 1 ? 2 : 1;
        text = text[..^cut];
    }

    internal void Close(KeyboardStatus status) => Status = status;

    private string Filter(string s)
        => Layout == KeyboardLayout.NumberPad ? new string(s.Where(char.IsAsciiDigit).ToArray()) : s.Replace("\r", "").Replace("\n", "");

    private string Clip(string s) => characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;
}
