using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A word typed into a text box: when the edit ends, the text is compared with the answer in the current language,
/// whatever its case and the spaces around it. A wrong word is simply not the answer; the level never fails.
/// </summary>
public class GameLevelEnterWord : GameLevel
{
    public TextLabel? ValueLabel;
    public InputField? ValueInputField;
    /// <summary>Localization key of the text the box starts with (none: it starts empty).</summary>
    public string DefaultValueStringId = "";
    /// <summary>Localization key of the answer.</summary>
    public string CorrectValueStringId = "";

    // ------------------------------------------------------------ rules

    /// <summary>The end of an edit in the box, with the text the box holds.</summary>
    public void OnEndEnterText(string text)
    {
        if (!LevelActive) return;
        var typed = (text ?? "").Trim().ToLowerInvariant();
        if (typed == LocaleManager.GetString(CorrectValueStringId).ToLowerInvariant()) FinishLevel();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        var start = DefaultText();
        if (ValueInputField is not null) ValueInputField.Text = start;
        else if (ValueLabel is not null) ValueLabel.Text = start;
    }

    private string DefaultText() => DefaultValueStringId.Length == 0 ? "" : LocaleManager.GetString(DefaultValueStringId);

    // ------------------------------------------------------------ start

    protected override void Start()
    {
        base.Start();
        ResetLevel();
    }
}
