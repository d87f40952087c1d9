using System.Globalization;
using System.Numerics;
using Corvane.Framework;
using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The window shown after a won level: the level's number, a note about its trick, the player's character with
/// its level and, when switched on, a bar of the progress to the next character level, and buttons that give tip
/// money or character progress for a rewarded advert. It is built afresh from the settings, the level and the
/// character at every opening; the only thing kept between openings is the note key the play screen hands over.
/// </summary>
public class WinWindow : CharacterWindow
{
    public const string TipsReward = "adTips";
    public const string ProgressReward = "addLevelUpProgress";
    public const string RewardedPlacement = "Win Window";

    /// <summary>Localization key of the finished level's win note; "" when it has none. Cleared when shown.</summary>
    public static string CurrentLevelWinNote = "";

    private bool _disableRewardedButton;
    private bool _isRewardedButtonEnabled;

    // What the texts were written from at the opening, so a language switch rewrites the same level and note.
    private int? _levelShown;
    private string _noteShown = "";
    public RectTransform? _scaleContent;
    public SceneObject? _topPanel;
    public TextLabel? LevelLabel;
    public TextLabel? AdTipsCount;
    public TextLabel? NoteLabel;
    public TextLabel? NewAdButtonText;
    public Button? AdTipButton;
    public Button? AdTipButtonAB;
    public Button? AddLevelUpProgressButton;
    public SceneObject? Buttons;
    public SceneObject? ButtonsNew;
    public Progressor? LevelUpProgressor;
    public TextLabel? ProgressorText;
    public TextLabel? ProgressorAdButtonText;

    public bool IsRewardedButtonEnabled => _isRewardedButtonEnabled;

    protected override void OnEnable()
    {
        SetScale();
        SetAbButtonsEnable();
        SetLevelUpProgress();
        _disableRewardedButton = AppConfig.Instance.GetRewardedButtonsDisabled();
        if (_disableRewardedButton)
        {
            EventDispatcher.AddListener<RewardedAdReadyEvent>(OnRewardedAdAvailable);
            SetAdButtonEnabled(AdController.RewardedVideoIsReady);
        }
        if (NewAdButtonText is not null) NewAdButtonText.Text = "+" + AdReward;
        _levelShown = Game.Level;
        _noteShown = CurrentLevelWinNote;
        WriteLevelTexts();
        CurrentLevelWinNote = "";
        RefreshCharacter();
    }

    /// <summary>
    /// Writes the level number, the note and the character's texts again in the current language; the language
    /// picker calls it, since they are otherwise written only when the window opens.
    /// </summary>
    public void RefreshLevelTexts()
    {
        if (_levelShown is null) return;
        WriteLevelTexts();
        if (LevelUpProgressor is not null && ProgressShown && ProgressorText is not null)
            ProgressorText.Text = LocaleManager.FormatString("USER_PROGRESS_SCALE", ProgressPercent(CharacterLevels.GetNormalizeProgress()));
        RefreshTexts();
    }

    private void WriteLevelTexts()
    {
        if (LevelLabel is not null) LevelLabel.Text = LocaleManager.FormatString("WIN_WINDOW_LEVEL_FORMAT", _levelShown!.Value);
        if (NoteLabel is not null) NoteLabel.Text = WinNoteText(_noteShown);
    }

    protected override void OnDisable() => EventDispatcher.RemoveListener<RewardedAdReadyEvent>(OnRewardedAdAvailable);

    /// <summary>The level's own note, or the common note for a level without one or with an untranslated key.</summary>
    public static string WinNoteText(string key)
    {
        const string common = "LEVEL_COMMON_WIN_NOTE";
        if (string.IsNullOrEmpty(key)) return LocaleManager.GetString(common);
        var text = LocaleManager.GetString(key);
        return text == key ? LocaleManager.GetString(common) : text;
    }

    /// <summary>The progress as a whole percentage, halves to the even neighbour (12.5 gives 12).</summary>
    private static int ProgressPercent(float p) => (int)MathF.Round(p * 100f, MidpointRounding.ToEven);

    private static string AdReward => AppConfig.Instance.GetAdReward().ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the progress bar shows: switched on and the character below its top level.</summary>
    private static bool ProgressShown
        => AppConfig.Instance.GetGameOverLevelUpProgressEnabled() && UserData.Instance.CharLevel.Value < AppConfig.Instance.GetLevelUpLevelsArray().Length;

    /// <summary>The content shrinks a little to make room for the progress bar.</summary>
    public void SetScale()
    {
        if (_scaleContent is null) return;
        _scaleContent.LocalScale = ProgressShown ? new Vector3(0.9f, 0.9f, 1f) : Vector3.One;
    }

    /// <summary>Shows the first or the second button set by "gameoverNewButtons"; both must be in the template.</summary>
    public void SetAbButtonsEnable()
    {
        if (Buttons is null || ButtonsNew is null) return;
        var second = AppConfig.Instance.GetGameOverNewBtnEnabled();
        ButtonsNew.SetActive(second);
        Buttons.SetActive(!second);
        if (AdTipsCount is not null) AdTipsCount.Text = "+" + AdReward;
    }

    /// <summary>The progress bar and its texts, or the top panel at the top level or with the bar switched off.</summary>
    public void SetLevelUpProgress()
    {
        if (ProgressorAdButtonText is not null)
            ProgressorAdButtonText.Text = "+" + CharacterLevels.GetAdRewardPercentage().ToString(CultureInfo.InvariantCulture) + "%";
        if (LevelUpProgressor is not null && ProgressShown)
        {
            _topPanel?.SetActive(false);
            LevelUpProgressor.SceneObject.SetActive(true);
            var p = CharacterLevels.GetNormalizeProgress();
            LevelUpProgressor.SetValueAt(p, true);
            if (ProgressorText is not null)
                ProgressorText.Text = LocaleManager.FormatString("USER_PROGRESS_SCALE", ProgressPercent(p));
        }
        else
        {
            _topPanel?.SetActive(true);
            LevelUpProgressor?.SceneObject.SetActive(false);
        }
        SetScale();
    }

    /// <summary>The advert buttons shown as available (opacity 1) or not (0.5); they stay clickable either way.</summary>
    public void SetAdButtonEnabled(bool value)
    {
        foreach (var button in new[] { AdTipButton, AddLevelUpProgressButton, AdTipButtonAB })
            if (button?.SceneObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = value ? 1f : 0.5f;
        _isRewardedButtonEnabled = value;
    }

    public void OnRewardedAdAvailable(RewardedAdReadyEvent e) => SetAdButtonEnabled(true);

    /// <summary>
    /// The advert buttons: "adTips" grants tip money, "addLevelUpProgress" character progress, after a watched
    /// advert. With "rewardedButtonsDisabled" a dimmed button only asks for an advert to load.
    /// </summary>
    public void ShowRewardedAd(string value)
    {
        if (!AdController.PassRewardedButton(_disableRewardedButton, _isRewardedButtonEnabled, SetAdButtonEnabled)) return;
        AdController.ShowRewardedVideo(RewardedPlacement, success =>
        {
            if (!success) return;
            if (value == TipsReward)
            {
                Game.TipMoney.Value += AppConfig.Instance.GetAdReward();
                Game.RaiseTipMoneyGranted(1);
            }
            else if (value == ProgressReward)
            {
                CharacterLevels.IncreaseCharacterProgress(AppConfig.Instance.GetCharacterBoostProgress());
                // The window may have closed while the advert showed; the progress is kept either way.
                if (IsDestroyed) return;
                SetLevelUpProgress();
                RefreshCharacter();
            }
        });
    }

    internal static void Reset() => CurrentLevelWinNote = "";
}
