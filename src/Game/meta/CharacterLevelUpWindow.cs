using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The window a character level-up opens. This first form only announces the new rank and closes; the reward and
/// its doubling for an advert come with the character windows' work.
/// </summary>
public class CharacterLevelUpWindow : CharacterWindow
{
    /// <summary>The take button.</summary>
    public void ContinueBtnClick() => Hide();

    public void Hide()
    {
        if (GetComponentInParent<Popup>() is { } popup) popup.Hide();
        else SceneObject.SetActive(false);
    }
}
