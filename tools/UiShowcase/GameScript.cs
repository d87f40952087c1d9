using Tamsel.Engine;
using Tamsel.Platform;
using Tamsel.Platform.Consent;

namespace Tamsel.UiShowcase;

/// <summary>
/// The game's own scenes in the window: the first scene boots into the main scene, which takes a fresh install
/// straight into level 1, where the advert consent form comes up and is consented to (the banner then shows); there the big painted button (a failure: the wrong sign) and the small real button (a
/// win: the correct sign, then the win window), then the menu, where the start screen shows the returning player,
/// with a screenshot at each step.
/// </summary>
internal static class GameScript
{
    /// <summary>Registers the game's components and scenes and loads the first scene; false when the templates do not load.</summary>
    public static bool Boot(EngineLoop loop, string packaged)
    {
        // The game's packaged content with level 1 listed twice: with a single level it is also the last, whose
        // win goes to the final popup instead of the win view this script is here to show.
        CopyFolder(Application.StreamingAssetsPath, packaged);
        var list = Path.Combine(packaged, LevelContent.Folder, "list_0.txt");
        var first = File.ReadLines(list).First(l => l.Trim().Length > 0).Trim();
        File.WriteAllText(list, first + "\n" + File.ReadAllText(list));
        Application.StreamingAssetsPath = packaged;

        ComponentRegistry.RegisterAssembly(typeof(GameLoader).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(Corvane.Framework.ATTInitializer).Assembly);
        UserInterface.Of(loop).LoadContent(Application.StreamingAssetsPath);
        if (!GameScenes.Register(loop.Scenes, Application.StreamingAssetsPath)) return false;
        loop.Scenes.LoadScene(GameScenes.First);
        return true;
    }

    public static void Run(HeadlessHost host, Action<string> shot)
    {
        shot("first-scene");
        if (!host.StepUntil(() => host.Loop.Scenes.ActiveScene.Name == GameScenes.Main, 10 * 60))
            throw new InvalidOperationException("the main scene never loaded");
        // A fresh install: the start screen sends the player into level 1 by itself.
        if (!host.StepUntil(() => Shown(host) == "play", 60))
            throw new InvalidOperationException("a fresh install did not go straight into level 1; shown: " + Shown(host));
        host.StepSeconds(0.6);
        shot("level-1");
        AnswerConsent(host, consent: true, shot);
        host.StepSeconds(1.5);
        shot("level-1-with-the-banner");

        Tap(host, "PaintedStart");
        host.StepSeconds(0.2);
        shot("painted-button-wrong-sign");
        host.StepSeconds(1.5);
        shot("after-the-failure");

        Tap(host, "RealButton");
        host.StepSeconds(0.2);
        shot("real-button-correct-sign");
        if (!host.StepUntil(() => Shown(host) == "win", 3 * 60))
            throw new InvalidOperationException("the win view never showed; shown: " + Shown(host));
        host.StepSeconds(0.6);
        shot("win-window-after-level-1");

        Tap(host, "Home");
        host.StepSeconds(0.6);
        shot("start-screen-returning-player");
    }

    /// <summary>Waits for the main scene, then for the first-run jump into level 1.</summary>
    public static void UntilFirstLevel(HeadlessHost host)
    {
        if (!host.StepUntil(() => host.Loop.Scenes.ActiveScene.Name == GameScenes.Main, 10 * 60))
            throw new InvalidOperationException("the main scene never loaded");
        if (!host.StepUntil(() => Shown(host) == "play", 60))
            throw new InvalidOperationException("a fresh install did not go straight into level 1; shown: " + Shown(host));
    }

    /// <summary>
    /// Waits for the advert consent form, which the advert service brings up a little after the main scene starts
    /// until the player has consented, and answers it with its "Consent" or "Do not consent" button. Consent lets
    /// adverts load (the banner shows in a level); without it none loads, and the privacy terms are asked for
    /// after a win.
    /// </summary>
    internal static void AnswerConsent(HeadlessHost host, bool consent, Action<string>? shot = null)
    {
        if (!host.StepUntil(() => ConsentPlatform.Shared.Form is { Visible: true }, 10 * 60))
            throw new InvalidOperationException("the advert consent form never came up");
        host.StepSeconds(0.3);
        shot?.Invoke("consent-form");
        var form = ConsentPlatform.Shared.Form!;
        host.Tap(PlaceholderUi.CentreOf((consent ? form.ConsentButton : form.DeclineButton).SceneObject));
        if (!host.StepUntil(() => ConsentPlatform.Shared.Form is null, 60))
            throw new InvalidOperationException("the advert consent form stayed on screen after its answer");
        host.StepSeconds(0.3);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    internal static string Shown(HeadlessHost host)
        => string.Join(",", UserInterface.Of(host.Loop).Views.Where(v => v.IsVisible).Select(v => v.ViewName));

    internal static void Tap(HeadlessHost host, string name)
    {
        var target = host.Loop.Scenes.ActiveScene.Roots.Select(r => FindActive(r, name)).FirstOrDefault(o => o is not null)
                     ?? throw new InvalidOperationException($"no active object \"{name}\" on screen");
        host.Tap(WorldRects.Of(target.Transform).Center);
    }

    /// <summary>The first active object of that name at or below <paramref name="root"/>, or null.</summary>
    internal static SceneObject? FindActive(SceneObject root, string name)
    {
        if (root.Name == name && root.ActiveInHierarchy) return root;
        foreach (var child in root.Transform.Children)
            if (FindActive(child.SceneObject, name) is { } found) return found;
        return null;
    }
}
