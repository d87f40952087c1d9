using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The answer is typed on the system keyboard: a button opens it empty, and the text it is closed with (Enter on
/// the desktop) is compared with the prepared answer. A cancelled keyboard changes nothing.
/// </summary>
public class GameLevelKeyboardEnter : GameLevel
{
    /// <summary>A localization key of the answer, or the answer itself; holds the prepared answer once started.</summary>
    public string CorrectValue = "";
    public bool CaseSensitive;
    public KeyboardLayout KeyboardType = KeyboardLayout.NumberPad;
    public int KeyboardCharacterLimit = 100;

    protected SystemKeyboard? mKeyboard;

    protected override void Start()
    {
        base.Start();
        CorrectValue = LocaleManager.GetString(CorrectValue).Trim();
        if (!CaseSensitive) CorrectValue = CorrectValue.ToLowerInvariant();
        ResetLevel();
    }

    public virtual void OnBtnEnterClick()
    {
        if (!LevelActive) return;
        mKeyboard = UserInterface.Of(Loop).Keyboard.Open("", KeyboardType, KeyboardCharacterLimit);
        mKeyboard.CharacterLimit = KeyboardCharacterLimit;
    }

    protected override void Update()
    {
        if (mKeyboard is null || mKeyboard.Active) return;
        var keyboard = mKeyboard;
        mKeyboard = null;
        if (keyboard.Status != KeyboardStatus.Done || !LevelActive) return;
        OnValueEntered(CaseSensitive ? keyboard.Text : keyboard.Text.ToLowerInvariant());
    }

    public virtual void OnValueEntered(string text)
    {
        if (text == CorrectValue) OnCorrectValueEntered();
        else OnIncorrectValueEntered();
    }

    public virtual void OnCorrectValueEntered() => FinishLevel();

    public virtual void OnIncorrectValueEntered() => LevelFailed();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // A level unloaded with its keyboard still up takes the keyboard away with it.
        if (mKeyboard is { Active: true }) UserInterface.Of(Loop).Keyboard.Close(KeyboardStatus.Canceled);
        mKeyboard = null;
    }
}
