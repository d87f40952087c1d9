using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The list of characters, one card per character level. This first form is the window alone; the cards come with
/// the character windows' work.
/// </summary>
public class CharactersListWindow : Behaviour
{
    public void Hide()
    {
        if (GetComponentInParent<Popup>() is { } popup) popup.Hide();
        else SceneObject.SetActive(false);
    }
}
