using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Utils;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The first view of the main scene: the player's character with its level and the games still needed for the
/// next one, the current level, and either the level map or the classic layout with its play button, chosen by
/// "mapEnabled" when the screen starts. A player who has never finished a level goes straight into level 1; any
/// other player is offered the daily bonus when one is due, once the consent gate has been passed.
/// </summary>
public class StartScreen : CharacterWindow
{
    public const string LevelMessage = "OnBtnLevel";
    public const string DailyBonusMessage = "OnBtnDailyBonus";
    public const string DailyBonusPopup = "PopupDailyBonus";
    public const string DailyBonusPopupAB = "PopupDailyBonusAB";

    public RectTransform? centerPanel;
    public SceneObject? bottomPanel;
    public SceneObject? bottomPanelNew;
    public TextLabel? GameLevelLabel;
    public TextLabel? CharacterNextLevelLabel;
    public SceneObject? MapCamera;
    public MapController? MapController;
    public SceneObject? ButtonDailyBonus;
    public List<SceneObject>? mapModeObjects;
    public List<SceneObject>? classicModeObjects;
    private bool refreshMap;
    private bool started;
    private bool mapMode;

    /// <summary>The running daily-bonus check, if one was started (tests wait on it).</summary>
    public Task? DailyBonusCheck { get; private set; }

    /// <summary>Whether the screen shows the level map; chosen once when it starts.</summary>
    public bool MapMode => started ? mapMode : AppConfig.Instance.GetMapEnabled();

    protected override void Start()
    {
        SetBottomPanel();
        Debug.Log("[StartScreen] - Start");
        mapMode = AppConfig.Instance.GetMapEnabled();
        started = true;
        SetActiveList(mapModeObjects, mapMode);
        SetActiveList(classicModeObjects, !mapMode);
        if (mapMode)
        {
            MapController?.RefreshLevelChips(Game.MaxLevel, false, true);
            refreshMap = true;
        }
        Application.TargetFrameRate = 60;
        if (Game.MaxLevel < 2) StartCoroutine(OpenFirstLevel());
        else DailyBonusCheck = CheckAndShowDailyBonusPopup();
    }

    /// <summary>A player who has finished no level yet is taken into level 1 a frame after the screen starts.</summary>
    private IEnumerator OpenFirstLevel()
    {
        yield return null;
        Game.Level = 1;
        UserInterface.Of(Loop).Messages.Send(LevelMessage);
    }

    protected override void OnEnable()
    {
        var ui = UserInterface.Of(Loop);
        ui.Messages.AddListener(OnUiMessage, this);
        ui.Popups.PopupClosed += OnPopupClosed;
        RefreshCharacter();
        if (GameLevelLabel is not null) GameLevelLabel.Text = Game.Level.ToString(CultureInfo.InvariantCulture);
        RefreshTexts();
        if (!MapMode) return;
        MapCamera?.SetActive(true);
        if (refreshMap) MapController?.RefreshLevelChips(Game.MaxLevel, true, true);
    }

    protected override void OnDisable()
    {
        var ui = UserInterface.Of(Loop);
        ui.Messages.RemoveListener(OnUiMessage);
        ui.Popups.PopupClosed -= OnPopupClosed;
        // At teardown the camera may already be on its way out with the scene.
        if (MapMode && MapCamera is { IsDestroyed: false }) MapCamera.SetActive(false);
    }

    protected override void OnDestroy() => Game.Save();

    /// <summary>
    /// Waits for the consent gate; with consent, opens the daily-bonus popup when a bonus is due and shows the
    /// daily-bonus button unless the bonus was switched off. A failure inside ends the check without effect.
    /// </summary>
    public async Task CheckAndShowDailyBonusPopup()
    {
        try
        {
            if (!await PolicyWindow.CheckPolicyApproved()) return;
            if (IsDestroyed) return;
            var enabled = Prefs.Store.GetInt(Prefs.DailyBonusEnabled, 1);
            if (enabled != 0 && Game.CheckDailyBonusReady()) ShowDailyPopup();
            ButtonDailyBonus?.SetActive(enabled != 0);
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }

    public void ShowDailyPopup()
    {
        Debug.Log("[StartScreen] - DailyBonusReady");
        var name = AppConfig.Instance.GetDailyNewScreenEnabled() ? DailyBonusPopupAB : DailyBonusPopup;
        UserInterface.Of(Loop).Popups.Show(name, queue: true);
    }

    public void OnUiMessage(string message)
    {
        if (message == DailyBonusMessage) ShowDailyPopup();
    }

    /// <summary>Bound to the map's play button.</summary>
    public void MapPlayButtonClick() => UserInterface.Of(Loop).Messages.Send(LevelMessage);

    /// <summary>After the screen's popups close the map jumps back to the highest level reached.</summary>
    public void RefreshAfterPopups()
    {
        if (MapMode) MapController?.SrollToLevel(Game.MaxLevel, false);
    }

    private void OnPopupClosed(Popup popup) => RefreshAfterPopups();

    /// <summary>The first bottom panel with the levels selector; otherwise the second, the centre panel raised and shrunk.</summary>
    public void SetBottomPanel()
    {
        if (AppConfig.Instance.GetLevelsSelectorEnabled())
        {
            bottomPanel?.SetActive(true);
            bottomPanelNew?.SetActive(false);
            return;
        }
        bottomPanel?.SetActive(false);
        bottomPanelNew?.SetActive(true);
        if (centerPanel is null) return;
        centerPanel.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        centerPanel.AnchoredPosition = new Vector2(0, 60);
    }

    public static void SetActiveList(List<SceneObject>? objects, bool active)
    {
        if (objects is null) return;
        foreach (var o in objects)
            if (o is not null && !o.IsDestroyed) o.SetActive(active);
    }

    /// <summary>The character's texts, then the games still needed for the next character level.</summary>
    public override void RefreshTexts()
    {
        base.RefreshTexts();
        if (CharacterNextLevelLabel is null) return;
        var progressBar = AppConfig.Instance.GetGameOverLevelUpProgressEnabled();
        var thresholds = CharacterLevels.Levels.Length;
        int games;
        if (progressBar)
        {
            var min = CharacterLevels.GetMinMaxLevels(out var next);
            games = next - min - UserData.Instance.CharProgress.Value;
        }
        else games = CharacterLevels.GetGamesToLevelUp(Game.MaxLevel - 1);
        if (progressBar && UserData.Instance.CharLevel.Value < thresholds)
        {
            CharacterNextLevelLabel.Text = LocaleManager.FormatString("CHAR_GAMES_TO_NEXT_LEVEL", games);
            return;
        }
        var c = CharacterLevels.GetCharacterLevel(Game.MaxLevel - 1);
        CharacterNextLevelLabel.Text = c < thresholds
            ? LocaleManager.FormatString("CHAR_GAMES_TO_NEXT_LEVEL", games)
            : LocaleManager.GetString("CHAR_MAX_LEVEL");
    }
}
