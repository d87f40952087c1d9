using System.Text.Json;
using Tamsel.Engine;

namespace Tamsel.UiShowcase;

/// <summary>
/// The start screen's popups over the game for a returning player: the daily bonus (both layouts), the level-up
/// window, the characters and levels lists, the options, the consent popup, the language picker and the final
/// window, in the language asked for. A screenshot at each step.
/// </summary>
internal static class MetaScript
{
    public const int Level = 37;

    /// <summary>A saved game some way in, a bonus due on its fourth day, and the remote settings the windows read.</summary>
    public static void Serve(HeadlessHost host, string data, string? language)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Tamsel.Platform.Firebase.FirebaseSdk.ServerValuesFileName),
            JsonSerializer.Serialize(new Dictionary<string, object> { ["levelupDoubleReward"] = true, ["levelsSelector"] = true }));
        var prefs = host.Loop.Preferences!;
        prefs.SetInt("MaxLevel", Level);
        prefs.SetInt("PolicyApproved", 1);
        prefs.SetInt("DailyBonusEnabled", 0);
        prefs.SetInt("DailyBonusDay", 3);
        prefs.SetInt("DailyBonusTotalDays", 12);
        prefs.SetInt("TipMoney", 14);
        if (language is not null) prefs.SetString(LocalizationService.PreferenceKey, language);
    }

    public static void Run(HeadlessHost host, Action<string> shot)
    {
        if (!host.StepUntil(() => host.Loop.Scenes.ActiveScene.Name == GameScenes.Main, 10 * 60))
            throw new InvalidOperationException("the main scene never loaded");
        // The advert consent form comes first, over the start screen.
        GameScript.AnswerConsent(host, consent: true);
        host.StepSeconds(0.8);
        var ui = UserInterface.Of(host.Loop);
        void Open(string popup, string name, Action? then = null)
        {
            if (ui.Popups.Show(popup) is null) throw new InvalidOperationException($"no popup \"{popup}\"");
            host.StepSeconds(0.8);
            shot(name);
            then?.Invoke();
            if (ui.Popups.Find(popup) is { } open) open.Hide(instant: true);
            host.Step(2);
        }
        shot("start-screen");
        Open(StartScreen.DailyBonusPopup, "daily-bonus", () =>
        {
            SceneObject.FindObjectOfType<DailyBonusWindow>()!.OnDailyBonusGetButtonClick();
            host.StepSeconds(1.2);
            shot("daily-bonus-claimed");
        });
        Open(StartScreen.DailyBonusPopupAB, "daily-bonus-second-layout");
        foreach (var (popup, name) in Popups)
            Open(popup, name);
        if (SceneObject.FindObjectOfType<StartScreen>() is not { } start || !start.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException("the start screen is gone after the popups");
    }

    private static readonly (string Popup, string Name)[] Popups =
    [
        ("PopupLevelUp", "level-up"),
        ("PopupCharacters", "characters-list"),
        ("PopupLevelsList", "levels-list"),
        ("PopupOptions", "options"),
        ("PopupPolicy", "policy"),
        ("PopupLanguages", "languages"),
        ("PopupFinal", "final"),
    ];
}
