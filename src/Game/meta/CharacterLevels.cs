using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The character's progression rules over the thresholds "levelupLevels": entry i is the number of completed game
/// levels at which character level i + 1 begins, so the number of entries is the top character level. The
/// thresholds are read afresh at every use, so a new remote list applies at once.
/// </summary>
public static class CharacterLevels
{
    public const string LevelUpMessage = "ShowCharacterLevelUpPopup";

    public static int[] Levels => AppConfig.Instance.GetLevelUpLevelsArray();

    private static int CharLevel => UserData.Instance.CharLevel.Value;

    private static int CharProgress => UserData.Instance.CharProgress.Value;

    /// <summary>
    /// The character level for a game level: the synced level when the progress bar is switched on, otherwise the
    /// number of thresholds scanned before the first one above <paramref name="gameLevel"/>.
    /// </summary>
    public static int GetCharacterLevel(int gameLevel)
    {
        int level;
        if (AppConfig.Instance.GetGameOverLevelUpProgressEnabled()) level = CharLevel;
        else
        {
            var levels = Levels;
            level = 0;
            while (level < levels.Length && levels[level] <= gameLevel) level++;
        }
        Debug.Log($"[CharacterLevels] char level = {level}");
        return level;
    }

    /// <summary>
    /// The threshold the current character level began at; <paramref name="next"/> the one it ends at, the last
    /// one at the top level. Both indices are held inside the list, so a stored level above the list's length (a
    /// shorter remote list) reads its last entry instead of failing.
    /// </summary>
    public static int GetMinMaxLevels(out int next)
    {
        var levels = Levels;
        if (levels.Length == 0)
        {
            next = 0;
            return 0;
        }
        var charLevel = CharLevel;
        var min = levels[Math.Clamp(charLevel - 1, 0, levels.Length - 1)];
        next = charLevel < levels.Length ? levels[Math.Clamp(charLevel, 0, levels.Length - 1)] : levels[^1];
        return min;
    }

    /// <summary>The progress through the current span, 0 to 1; 0 where the span is empty (the top level).</summary>
    public static float GetNormalizeProgress()
    {
        var min = GetMinMaxLevels(out var next);
        var span = next - min;
        return span <= 0 ? 0f : CharProgress / (float)span;
    }

    /// <summary>
    /// The share of the current span one rewarded advert adds, in whole percent rounded half to even; 0 where the
    /// span is empty (the top level).
    /// </summary>
    public static int GetAdRewardPercentage()
    {
        var boost = AppConfig.Instance.GetCharacterBoostProgress();
        var min = GetMinMaxLevels(out var next);
        var span = next - min;
        if (span <= 0) return 0;
        var share = Math.Min(span - CharProgress, boost) / (float)span * 100f;
        return (int)MathF.Round(share, MidpointRounding.ToEven);
    }

    /// <summary>Completed levels still needed for the next character level; 0 at the top level.</summary>
    public static int GetGamesToLevelUp(int gameLevel)
    {
        var levels = Levels;
        var k = GetCharacterLevel(gameLevel);
        return k < levels.Length && k >= 0 ? levels[k] - gameLevel : 0;
    }

    /// <summary>
    /// Adds progress; at the end of the span the character levels up and the progress starts again from 0 (any
    /// excess is dropped, so one call raises the level by at most one). At the top level progress only grows.
    /// </summary>
    public static void IncreaseCharacterProgress(int value)
    {
        Debug.Log($"[CharacterLevels] IncreaseCharacterProgress {value}");
        var data = UserData.Instance;
        data.CharProgress.Value += value;
        if (data.CharLevel.Value >= Levels.Length) return;
        var min = GetMinMaxLevels(out var next);
        if (data.CharProgress.Value < next - min) return;
        IncreaseCharacterLevel();
        data.CharProgress.Value = 0;
    }

    /// <summary>Announces the level-up (the level-up window reads the level when it starts), then raises the level.</summary>
    public static void IncreaseCharacterLevel()
    {
        var data = UserData.Instance;
        if (AppConfig.Instance.GetGameOverLevelUpProgressEnabled() && data.CharLevel.Value >= Levels.Length) return;
        if (EngineLoop.Current is { } loop) UserInterface.Of(loop).Messages.Send(LevelUpMessage);
        data.CharLevel.Value += 1;
    }
}
