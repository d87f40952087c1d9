using System.Numerics;
using Tamsel.Engine;
using Tamsel.Engine.Raylib;

namespace Tamsel.UiShowcase;

/// <summary>
/// A developer aid, not part of the game: opens the real window over a demo screen of the interface layer, plays a
/// script of steps on virtual time and saves one PNG per step, so a person can look at views switched by messages,
/// popups queued by name, the keyboard entry box, rich and non-Latin texts and the widgets as the window draws them.
/// With --game it plays the game's own scenes instead: start-up, PLAY, a failure and a win of level 1; with --review
/// it boots the game and shows the store-review prompt: the star pre-prompt, four stars given, the store's card.
/// With --tips (first layout) or --tips-new (second layout) it plays the tip and skip windows of the game.
/// With --map it shows the start screen's level map for a player far into the game: scrolling, a locked chip,
/// a win and the avatar's walk to the new chip.
/// With --meta [--lang LANGUAGE] it opens the start screen's popups one by one (daily bonus, level-up, the
/// characters and levels lists, options, consent, languages, final window), in that language (English, Russian, …).
/// With --data FOLDER the game keeps its saves and the stand-in SDKs' records ("sdk/*.jsonl") there after the run.
/// With --ads it shows the advert service over its stand-ins: consent form, banner, interstitial and rewarded adverts.
/// With --screen WxH the phone's logical screen has that size (default 1080x1920).
/// Usage: ui-showcase [--game | --review | --tips | --tips-new | --map | --meta [--lang LANGUAGE]] [--data FOLDER] [--screen WxH] [--out FOLDER] [--font FILE],
/// or ui-showcase --ads [--out FOLDER] [--font FILE]   (under Xvfb: xvfb-run -a dotnet run --project tools/UiShowcase)
/// Without a display it says so in one line and exits with code 2.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var output = Path.GetFullPath(Option(args, "--out") ?? Path.Combine(Path.GetTempPath(), "tamsel-showcase"));
        var font = Option(args, "--font") ?? "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        var review = args.Contains("--review");
        bool? tips = args.Contains("--tips") ? false : args.Contains("--tips-new") ? true : null;
        var mapShow = args.Contains("--map");
        var meta = args.Contains("--meta");
        var game = review || tips is not null || mapShow || meta || args.Contains("--game");
        var ads = args.Contains("--ads");
        Directory.CreateDirectory(output);
        if (ads)
        {
            var adsData = Path.Combine(Path.GetTempPath(), "tamsel-showcase-data-" + Guid.NewGuid().ToString("N"));
            try { return ShowAds(output, font, adsData); }
            finally
            {
                if (Directory.Exists(adsData)) Directory.Delete(adsData, recursive: true);
            }
        }

        // The game keeps its saves, and this run its copy of the packaged content, in a folder of the run's own, so
        // every run starts on level 1.
        var kept = game ? Option(args, "--data") : null;
        var data = game ? kept is not null ? Path.GetFullPath(kept) : Path.Combine(Path.GetTempPath(), "tamsel-showcase-data-" + Guid.NewGuid().ToString("N")) : null;
        var screen = Option(args, "--screen") is { } size ? LaunchOptions.ParseSize(size) : null;
        if (Option(args, "--screen") is not null && screen is null)
        {
            Console.Error.WriteLine("--screen wants WIDTHxHEIGHT between 16 and 8192");
            return 2;
        }
        try { return Show(output, font, data, screen, review, tips, mapShow, meta ? Option(args, "--lang") ?? "" : null); }
        finally
        {
            if (kept is null && data is not null && Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The real window over the host's loop, or null with the reason written out (no display, say).</summary>
    private static DesktopWindow? OpenWindow(HeadlessHost host, string title, string font)
    {
        try
        {
            return new DesktopWindow(host.Loop, new WindowOptions { Title = title, FontPath = font });
        }
        catch (NoDisplayException ex)
        {
            Console.Error.WriteLine("ui-showcase: " + ex.Message);
            return null;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return null;
        }
    }

    /// <summary>Plays the demo screen's script, or the game's when it has a data folder of its own.</summary>
    private static int Show(string output, string font, string? data, Vector2? screen, bool review, bool? tips, bool mapShow = false, string? meta = null)
    {
        var game = data is not null;
        using var host = new HeadlessHost(screenSize: screen, dataFolder: data, echo: true);
        if (OpenWindow(host, "Tamsel interface showcase", font) is not { } window) return 2;
        using (window)
        {
            var keys = new ScriptedKeys(window);
            host.Loop.Driver = keys;
            var shots = new Shots(window, output);
            if (game)
            {
                if (!PlayGame(host, data!, shots.Take, review, tips, mapShow, meta)) return 3;
            }
            else PlayDemo(host, keys, shots.Take);
            Console.WriteLine($"{shots.Count} screenshots in {output}");
            if (host.Errors.Any())
            {
                foreach (var e in host.Errors) Console.Error.WriteLine(e);
                return 1;
            }
        }
        return 0;
    }

    /// <summary>The advert stand-ins in the window, with a data folder of the run's own (no consent answer kept).</summary>
    private static int ShowAds(string output, string font, string data)
    {
        using var host = new HeadlessHost(dataFolder: data, echo: true);
        if (OpenWindow(host, "Tamsel advert showcase", font) is not { } window) return 2;
        using (window)
        {
            host.Loop.Driver = new ScriptedKeys(window);
            var shots = new Shots(window, output);
            AdsScript.Run(host, shots.Take);
            Console.WriteLine($"{shots.Count} screenshots in {output}");
            if (host.Errors.Any())
            {
                foreach (var e in host.Errors) Console.Error.WriteLine(e);
                return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// Boots the game on the host with its saves in <paramref name="data"/> and plays one of its scripts (the game's
    /// own run when no other is asked for); false when the scene templates do not load.
    /// </summary>
    /// <param name="tips">The tip run: in the first layout (false) or the second (true).</param>
    /// <param name="meta">The start screen's popups, in this language ("" for the system's).</param>
    internal static bool PlayGame(HeadlessHost host, string data, Action<string> shot, bool review = false, bool? tips = null, bool mapShow = false, string? meta = null)
    {
        if (tips is { } newUI) TipsScript.Serve(data, newUI);
        if (mapShow) MapScript.Serve(host, data);
        if (meta is not null) MetaScript.Serve(host, data, meta.Length > 0 ? meta : null);
        if (!GameScript.Boot(host.Loop, Path.Combine(data, "packaged"))) return false;
        if (review) ReviewScript.Run(host, shot);
        else if (mapShow) MapScript.Run(host, shot);
        else if (meta is not null) MetaScript.Run(host, shot);
        else if (tips is { } second) TipsScript.Run(host, shot, second);
        else GameScript.Run(host, shot);
        return true;
    }

    /// <summary>Builds the demo screen on the host and plays its script.</summary>
    internal static void PlayDemo(HeadlessHost host, ScriptedKeys keys, Action<string> shot)
    {
        var scene = new ShowcaseScene(host.Loop, ContentRoot());
        var ui = UserInterface.Of(host.Loop);
        host.Step(3);
        shot("start-view");

        host.Tap(ShowcaseScene.CentreOf(scene.Toggle));
        var slider = scene.Slider;
        var left = ShowcaseScene.CentreOf(slider) - new Vector2(slider.Transform.Rect.Width * 0.25f, 0);
        host.Drag(left, left + new Vector2(slider.Transform.Rect.Width * 0.5f, 0), frames: 8);
        scene.Progress.AnimateValue(0.1f, 0.8f);
        scene.Stars.SetState(2, instantly: false);
        host.StepSeconds(0.15);
        shot("widgets-animating");
        host.StepSeconds(0.5);
        shot("widgets-set");

        ui.Messages.Send("OnBtnLevel");
        host.StepSeconds(0.12);
        shot("views-switching");
        host.StepSeconds(0.5);
        shot("play-view");

        var list = ShowcaseScene.CentreOf(scene.List);
        host.Drag(list - new Vector2(0, 300), list + new Vector2(0, 400), frames: 6);
        host.StepSeconds(0.5);
        shot("list-dragged");
        scene.List.JumpToDataIndex(40, immediate: true);
        host.Step(2);
        shot("list-at-41");

        ui.Popups.Show(ShowcaseScene.NoticePopup);
        ui.Messages.Send(ShowcaseScene.ShowTemplateMessage);
        host.StepSeconds(0.5);
        shot($"popup-first-{ui.Popups.Queued.Count}-queued");
        ui.Popups.Hide(ShowcaseScene.NoticePopup);
        host.StepSeconds(0.15);
        shot("popup-first-hiding");
        host.StepSeconds(0.6);
        shot("popup-template-shown");
        ui.Popups.Hide(ShowcaseScene.TemplatePopup);
        host.StepSeconds(0.5);

        host.Tap(ShowcaseScene.CentreOf(scene.Field));
        host.Device.TypeText("Ёлка 42 Ωμέγα");
        host.Step(2);
        shot("keyboard-typing");
        keys.Press(host, Key.Enter);
        host.Step(2);
        shot("keyboard-done");

        ui.Messages.Send("OnGameExit");
        host.StepSeconds(0.6);
        shot("back-to-start");
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The repository's content folder, found above the program.</summary>
    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "ui"))) return Path.Combine(dir.FullName, "content");
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Numbered screenshots of the last drawn frame.</summary>
    private sealed class Shots(DesktopWindow window, string folder)
    {
        public int Count { get; private set; }

        public void Take(string name) => window.SaveScreenshot(Path.Combine(folder, $"{++Count:00}-{name}.png"));
    }

    /// <summary>
    /// The window's input driver with scripted keys on top: the window writes the physical keyboard's state every
    /// frame, so keys the script holds are written again after it. Without a window only the scripted keys are written.
    /// </summary>
    internal sealed class ScriptedKeys(IFrameDriver? window) : IFrameDriver
    {
        private readonly HashSet<Key> held = new();
        private readonly HashSet<Key> released = new();

        public void Press(HeadlessHost host, Key key)
        {
            held.Add(key);
            host.Step();
            held.Remove(key);
            released.Add(key);
            host.Step();
        }

        public void PollInput(EngineLoop loop)
        {
            window?.PollInput(loop);
            foreach (var key in held) loop.Device.SetKey(key, true);
            // The window writes a released key up again by itself; without one it is written here, once.
            foreach (var key in released) loop.Device.SetKey(key, false);
            released.Clear();
        }

        public void Render(EngineLoop loop, DrawList list) => window?.Render(loop, list);
    }
}
