using System.Globalization;
using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Base of the screens that show the player's character: its portrait, level and rank name, and, with the level
/// map, the same portrait and name on the map. The portrait is rebuilt only when the level shown changes.
/// </summary>
public class CharacterWindow : Behaviour
{
    public const string PortraitPrefix = "Character";

    public RectTransform? CharacterContainer;
    public TextLabel? CharacterLevelLabel;
    public TextLabel? CharacterLevelNameLabel;
    public RectTransform? MapCharacterContainer;
    public TextLabel? MapCharacterLevelNameLabel;

    /// <summary>The character level whose portrait is shown; 0 before the first refresh.</summary>
    protected int mCurrentCharacterLevel;

    public int CurrentCharacterLevel => mCurrentCharacterLevel;

    /// <summary>Shows the character of the highest level reached.</summary>
    public void RefreshCharacter() => RefreshCharacter(CharacterLevels.GetCharacterLevel(Game.MaxLevel));

    public void RefreshCharacter(int level)
    {
        if (level == mCurrentCharacterLevel) return;
        mCurrentCharacterLevel = level;
        var map = AppConfig.Instance.GetMapEnabled();
        Clear(CharacterContainer);
        if (map) Clear(MapCharacterContainer);
        RefreshTexts();
        if (Game.Assets?.Characters?.FindByName(PortraitPrefix + level.ToString(CultureInfo.InvariantCulture)) is not { } portrait) return;
        Place(portrait, CharacterContainer);
        if (map) Place(portrait, MapCharacterContainer);
    }

    /// <summary>The level and rank texts of the character shown; each label only when set.</summary>
    public virtual void RefreshTexts()
    {
        var level = mCurrentCharacterLevel.ToString(CultureInfo.InvariantCulture);
        if (CharacterLevelLabel is not null) CharacterLevelLabel.Text = LocaleManager.FormatString("CHAR_LEVEL_FORMAT", mCurrentCharacterLevel);
        var name = LocaleManager.GetString("CHAR_LEVEL_NAME_" + level);
        if (CharacterLevelNameLabel is not null) CharacterLevelNameLabel.Text = name;
        if (AppConfig.Instance.GetMapEnabled() && MapCharacterLevelNameLabel is not null) MapCharacterLevelNameLabel.Text = name;
    }

    private static void Clear(RectTransform? container)
    {
        if (container is null) return;
        for (var i = container.ChildCount - 1; i >= 0; i--)
        {
            var child = container.GetChild(i).SceneObject;
            if (child.IsDestroyed) continue;
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
    }

    private static void Place(SceneObject portrait, RectTransform? container)
    {
        if (container is null) return;
        var copy = SceneObject.Instantiate(portrait, container, worldPositionStays: false);
        copy.SetActive(true);
    }
}
