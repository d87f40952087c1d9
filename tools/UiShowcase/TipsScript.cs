using System.Text.Json;
using Tamsel.Engine;

namespace Tamsel.UiShowcase;

/// <summary>
/// The tip and skip windows of the game in the window: on level 1, once the advert consent form is answered, the tip window with its first tip bought, the
/// second tip bought, the no-tips window, a rewarded advert missing, and a skip (confirmed in the first layout,
/// at once in the second), with a screenshot at each step.
/// </summary>
internal static class TipsScript
{
    /// <summary>
    /// Puts the remote settings of the run on the configuration stand-in's server, and has the mediation stand-in
    /// fail every rewarded advert's load, so the advert button finds none (and the timed offer, which needs one,
    /// stays away).
    /// </summary>
    public static void Serve(string data, bool newUI)
    {
        Directory.CreateDirectory(Path.Combine(data, "sdk"));
        File.WriteAllText(Path.Combine(data, "sdk", Tamsel.Platform.Mediation.IronSourceKnobs.FileName), """{"rewardedLoadFailRate": 1}""");
        var values = new Dictionary<string, object>
        {
            ["gameplayNewUI"] = newUI ? 1 : 0,
            ["offerEnabled"] = 1,
            ["offerTimeout"] = 2,
            ["offerDuration"] = 30,
            ["offerReward"] = 5,
        };
        File.WriteAllText(Path.Combine(data, Tamsel.Platform.Firebase.FirebaseSdk.ServerValuesFileName), JsonSerializer.Serialize(values));
    }

    public static void Run(HeadlessHost host, Action<string> shot, bool newUI)
    {
        var layout = newUI ? "second" : "first";
        GameScript.UntilFirstLevel(host);
        host.StepSeconds(0.8);
        shot($"{layout}-layout-level-1");
        GameScript.AnswerConsent(host, consent: true);

        // The shipped prices make the first tip free: the window opens with it bought.
        Tap(host, "TipButton");
        host.StepSeconds(0.6);
        shot($"{layout}-tip-window-first-tip");
        Tap(host, "BuyButton");
        host.StepSeconds(0.6);
        shot($"{layout}-tip-window-second-tip");
        Tap(host, "Close");
        host.StepSeconds(0.6);
        shot($"{layout}-after-tips");

        var ui = UserInterface.Of(host.Loop);
        ui.Popups.Show(GameScreen.NoMoneyTipPopup);
        host.StepSeconds(0.6);
        shot($"{layout}-no-tips-window");
        Tap(host, "AdButton");
        host.StepSeconds(0.6);
        shot($"{layout}-no-advert-loaded");
        Tap(host, "OkButton");
        host.StepSeconds(0.4);
        Tap(host, "Close");
        host.StepSeconds(0.6);

        Game.TipMoney.Value = 2;
        host.StepSeconds(1.2);
        Tap(host, "SkipButton");
        host.StepSeconds(0.6);
        shot($"{layout}-skip-without-money");
        Tap(host, "Close");
        host.StepSeconds(0.6);

        Game.TipMoney.Value = 5;
        host.StepSeconds(0.3);
        shot($"{layout}-tip-money-counting");
        host.StepSeconds(1);
        Tap(host, "SkipButton");
        host.StepSeconds(0.6);
        if (!newUI)
        {
            shot($"{layout}-skip-window");
            Tap(host, "SkipButton", popupsOnly: true);
            host.StepSeconds(0.2);
        }
        if (!host.StepUntil(() => Shown(host) == "win", 3 * 60))
            throw new InvalidOperationException("the win view never showed after the skip; shown: " + Shown(host));
        host.StepSeconds(0.6);
        shot($"{layout}-skipped-to-win-view");
    }

    private static string Shown(HeadlessHost host)
        => string.Join(",", UserInterface.Of(host.Loop).Views.Where(v => v.IsVisible).Select(v => v.ViewName));

    // The topmost match: an open popup's controls before the scene's.
    private static void Tap(HeadlessHost host, string name, bool popupsOnly = false)
    {
        var popups = UserInterface.Of(host.Loop).Popups.Open.Reverse().Select(p => GameScript.FindActive(p.SceneObject, name));
        var scene = popupsOnly ? [] : host.Loop.Scenes.ActiveScene.Roots.Select(r => GameScript.FindActive(r, name));
        var target = popups.Concat(scene).FirstOrDefault(o => o is not null)
                     ?? throw new InvalidOperationException($"no active object \"{name}\" on screen");
        host.Tap(WorldRects.Of(target.Transform).Center);
    }
}
