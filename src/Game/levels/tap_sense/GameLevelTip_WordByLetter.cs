using Corvane.Utils;

namespace Tamsel;

/// <summary>The traced-word level's tip: its first text spells the word in the current language in place of "{0}".</summary>
public class GameLevelTip_WordByLetter : GameLevelTip
{
    public string CorrectValueStringId = "";
    public string CorrectValue = "";

    // The shared placeholders of other levels' tips do not apply here.
    protected override void Start()
    {
        CorrectValue = LocaleManager.GetString(CorrectValueStringId);
        if (Texts.Length > 0) Texts[0]?.Replace("{0}", CorrectValue, true);
    }
}
