using Tamsel.Engine;

namespace Tamsel;

/// <summary>The language picker: each of its seven buttons makes its language current and every text on screen follows at once.</summary>
public class SelectLanguageWindow : Behaviour
{
    public void SelectEnglish() => SelectLanguage("English");
    public void SelectRussian() => SelectLanguage("Russian");
    public void SelectGerman() => SelectLanguage("German");
    public void SelectSpanish() => SelectLanguage("Spanish");
    public void SelectFrench() => SelectLanguage("French");
    public void SelectItalian() => SelectLanguage("Italian");
    public void SelectPortuguese() => SelectLanguage("Portuguese");

    /// <summary>
    /// Makes a known language current and refreshes the texts shown: the localized labels, the start screen's
    /// character texts, the options window's language, the play bar's level number and the win window's texts. The
    /// picker closes whether or not the language is known.
    /// </summary>
    public void SelectLanguage(string name)
    {
        var localization = UserInterface.Of(Loop).Localization;
        if (localization.HasLanguage(name))
        {
            localization.SetCurrentLanguage(name);
            LocalizableText.UpdateAll();
            if (SceneObject.FindObjectOfType<StartScreen>() is { } start)
            {
                start.RefreshCharacter();
                // The character level may be the one shown already; its texts are rebuilt in the new language anyway.
                start.RefreshTexts();
            }
            OptionsWindow.Instance?.UpdateLanguage();
            GameScreen.Instance?.RefreshLevelLabel();
            SceneObject.FindObjectOfType<WinWindow>()?.RefreshLevelTexts();
        }
        if (GetComponentInParent<Popup>() is { } popup) popup.Hide();
        else SceneObject.SetActive(false);
    }
}
