using Tamsel.Engine;

namespace Tamsel;

/// <summary>The list of characters, one card per character level, filled for the player's current character when it opens.</summary>
public class CharactersListWindow : Behaviour
{
    public CharactersListItem?[] Items = [];

    protected override void Start()
    {
        var current = CharacterLevels.GetCharacterLevel(Game.MaxLevel - 1);
        foreach (var item in Items) item?.Init(current);
    }

    public void Hide()
    {
        if (GetComponentInParent<Popup>() is { } popup) popup.Hide();
        else SceneObject.SetActive(false);
    }
}
