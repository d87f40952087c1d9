using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The character's progression rules over the remote thresholds "levelupLevels" (entry i: the completed game
/// levels at which character level i + 1 begins), read afresh at every use. The level and progress themselves are
/// <see cref="UserData"/>'s. Every index into the list is kept inside it: a stored level above the list's length
/// (a shorter remote list, or a server value) reads as the last entry.
/// </summary>
public static class CharacterLevels
{
    public const string LevelUpMessage = "ShowCharacterLevelUpPopup";

    /// <summary>The thresholds.</summary>
    public static int[] Levels => AppConfig.Instance.GetLevelUpLevelsArray();

    /// <summary>
    /// The synced level when progression is counted through the win window, otherwise the number of thresholds
    /// scanned from the start before the first one above <paramref name="gameLevel"/>.
    /// </summary>
    public static int GetCharacterLevel(int gameLevel)
    {
        int level;
        if (AppConfig.Instance.GetGameOverLevelUpProgressEnabled()) level = UserData.Instance.CharLevel.Value;
        else
        {
            var thresholds = Levels;
            level = 0;
            while (level < thresholds.Length && thresholds[level] <= gameLevel) level++;
        }
        Debug.Log($"[CharacterLevels] char level = {level}");
        return level;
    }

    /// <summary>The threshold of the current level; <paramref name="next"/> that of the next one (the last at the top).</summary>
    public static int GetMinMaxLevels(out int next)
    {
        var thresholds = Levels;
        if (thresholds.Length == 0)
        {
            next = 0;
            return 0;
        }
        var level = UserData.Instance.CharLevel.Value;
        var last = thresholds.Length - 1;
        next = level < thresholds.Length ? thresholds[Math.Clamp(level, 0, last)] : thresholds[last];
        return thresholds[Math.Clamp(level - 1, 0, last)];
    }

    /// <summary>The progress as a share of the current span; 0 where the span is empty (the top level).</summary>
    public static float GetNormalizeProgress()
    {
        var min = GetMinMaxLevels(out var next);
        var span = next - min;
        return span <= 0 ? 0f : UserData.Instance.CharProgress.Value / (float)span;
    }

    /// <summary>
    /// Adds progress; reaching the span raises the level by one and starts the progress again from 0 (the excess is
    /// dropped). At the top level the progress only grows.
    /// </summary>
    public static void IncreaseCharacterProgress(int value)
    {
        var data = UserData.Instance;
        data.CharProgress.Increase(value);
        if (data.CharLevel.Value >= Levels.Length) return;
        var min = GetMinMaxLevels(out var next);
        if (data.CharProgress.Value < next - min) return;
        IncreaseCharacterLevel();
        data.CharProgress.Value = 0;
    }

    /// <summary>Opens the level-up window, then raises the level (the window reads it when it starts).</summary>
    public static void IncreaseCharacterLevel()
    {
        var data = UserData.Instance;
        if (AppConfig.Instance.GetGameOverLevelUpProgressEnabled() && data.CharLevel.Value >= Levels.Length) return;
        if (EngineLoop.Current is { } loop) UserInterface.Of(loop).Messages.Send(LevelUpMessage);
        data.CharLevel.Increase(1);
    }

    /// <summary>
    /// The share of the current span, in whole percent, that one rewarded advert adds ("charBoostProgress", no more
    /// than what is left), halves going to the even neighbour; 0 where the span is empty.
    /// </summary>
    public static int GetAdRewardPercentage()
    {
        var boost = AppConfig.Instance.GetCharacterBoostProgress();
        var min = GetMinMaxLevels(out var next);
        var span = next - min;
        if (span <= 0) return 0;
        var share = Math.Min(span - UserData.Instance.CharProgress.Value, boost) / (float)span * 100f;
        return (int)MathF.Round(share, MidpointRounding.ToEven);
    }

    /// <summary>Completed levels still to go to the next character level; 0 at the top.</summary>
    public static int GetGamesToLevelUp(int gameLevel)
    {
        var level = GetCharacterLevel(gameLevel);
        var thresholds = Levels;
        return level < thresholds.Length ? thresholds[level] - gameLevel : 0;
    }
}
