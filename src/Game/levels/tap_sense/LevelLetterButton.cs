using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// One letter tile of the traced-word level. Its letter is a localization key, so each language gets its own
/// tiles; the level reads <see cref="Value"/> and greys the tile out while it is part of the trace.
/// </summary>
public class LevelLetterButton : GameLevelItem
{
    public TextLabel? ValueLabel;
    public string ValueStringId = "";
    public Button? mButton;

    /// <summary>The letter in the current language.</summary>
    public string Value { get; private set; } = "";

    protected override void Start()
    {
        Value = LocaleManager.GetString(ValueStringId);
        if (ValueLabel is not null) ValueLabel.Text = Value;
        ResetLevel();
    }

    public override void ResetLevel() => SetSelected(false);

    /// <summary>A selected letter is part of the trace: its button is not interactable until it is free again.</summary>
    public void SetSelected(bool value)
    {
        mButton ??= GetComponent<Button>();
        if (mButton is not null) mButton.Interactable = !value;
    }

    /// <summary>Bound to the letter's button; a tap alone spells nothing.</summary>
    public void OnClick() { }
}
