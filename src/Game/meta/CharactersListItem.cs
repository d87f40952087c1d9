using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// One card of the characters list: the character of one level, shown as passed, current or locked, with what it
/// takes to open it and, on the current card, what is left to the next one.
/// </summary>
public class CharactersListItem : Behaviour
{
    public const int STATE_LOCKED = 0;
    public const int STATE_CURRENT = 1;
    public const int STATE_DONE = 2;

    /// <summary>The character level the card shows, from 1.</summary>
    public int CharacterLevel = 1;
    public MultiStateProgressor? StateProgressor;
    public TextLabel? CharacterLevelLabel;
    public TextLabel? CharacterLevelNameLabel;
    public TextLabel? GameLevelLabel;
    public TextLabel? CharacterNextLevelLabel;
    public SceneObject? CharacterLockedText;

    /// <summary>Fills the card for a player whose character is at level <paramref name="current"/>.</summary>
    public void Init(int current)
    {
        var level = CharacterLevel;
        var config = AppConfig.Instance;
        var progressBar = config.GetGameOverLevelUpProgressEnabled();
        var thresholds = CharacterLevels.Levels;
        if (StateProgressor is not null)
        {
            var state = level < current ? STATE_DONE : level == current ? STATE_CURRENT : STATE_LOCKED;
            StateProgressor.SetState(state, instantly: true);
            if (state != STATE_LOCKED || progressBar) CharacterLockedText?.SetActive(false);
        }
        if (CharacterLevelLabel is not null) CharacterLevelLabel.Text = LocaleManager.FormatString("CHAR_LEVEL_FORMAT", level);
        if (CharacterLevelNameLabel is not null) CharacterLevelNameLabel.Text = LocaleManager.GetString("CHAR_LEVEL_NAME_" + current);

        if (GameLevelLabel is not null)
        {
            if (progressBar && level > 1)
            {
                var games = UserData.Instance.CharProgress.Value + (current > 1 ? Threshold(thresholds, current - 1) : 0);
                // A passed card has nothing left to play.
                GameLevelLabel.Text = LocaleManager.FormatString("POPUP_USER_LEVEL_NOTE_GAMES_TO_NEXT_LEVEL", Math.Max(0, Threshold(thresholds, level - 1) - games));
            }
            else if (!progressBar)
            {
                Debug.Log($"[CharacterListItem] up in level {Threshold(thresholds, level - 1)}");
                if (level > 1) GameLevelLabel.Text = LocaleManager.FormatString("CHAR_GAME_LEVEL_TO_OPEN_FORMAT", Threshold(thresholds, level - 1));
            }
        }

        if (CharacterNextLevelLabel is not null && level == current)
        {
            var games = CharacterLevels.GetGamesToLevelUp(Game.MaxLevel - 1);
            if (progressBar)
                CharacterNextLevelLabel.Text = UserData.Instance.CharLevel.Value >= thresholds.Length
                    ? LocaleManager.GetString("CHAR_MAX_LEVEL")
                    : LocaleManager.FormatString("POPUP_USER_LEVEL_GAINED", games);
            else
                CharacterNextLevelLabel.Text = games <= 0
                    ? LocaleManager.GetString("CHAR_MAX_LEVEL")
                    : LocaleManager.FormatString("POPUP_USER_LEVEL_NOTE_GAMES_TO_NEXT_LEVEL", games);
        }
    }

    /// <summary>The threshold at the index, the index held to the list (a shorter remote list, more cards than thresholds).</summary>
    private static int Threshold(int[] thresholds, int index)
        => thresholds.Length == 0 ? 0 : thresholds[Math.Clamp(index, 0, thresholds.Length - 1)];
}
