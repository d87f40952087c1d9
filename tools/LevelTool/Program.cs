using Tamsel.Engine;
using Tamsel.Engine.Raylib;
using Tamsel.GameTests.Harness;
using Tamsel.GameTests.Levels;

namespace Tamsel.LevelTool;

/// <summary>
/// A developer aid, not part of the game: opens levels of the packaged list by bundle name in the real window,
/// through the game's main scene and play screen, and plays them step by step with a screenshot per step, either
/// by their registered scripts (the game tests' script table, the same the playthrough tests run) or with the
/// desktop mapping (keys and mouse events fed to the window's input layer, as a person at the desk plays).
/// Usage: level-tool [--level BUNDLE ...] [--play win|fail|scripts|desktop|all] [--out FOLDER] [--font FILE] [--screen WxH] [--lang LANGUAGE]
///        level-tool --level BUNDLE --play none [--frames N]   (open it and let a person play)
///        level-tool [--level BUNDLE ...] --show tip1|tip2|win [--show ...]   (the level's opening, then its windows)
/// With --lang LANGUAGE (a name of the language list, English, German, …, or its code, en, de, …) the session
/// starts in that language, as a player who chose it. With --show the level opens, is shot at rest, and then
/// shows each window asked for in turn, as the player sees it: "tip1" the tip window with the first tip bought,
/// "tip2" with both, "win" the win window after the level is won (so it comes last; the list's last level shows the final window).
/// Under Xvfb: xvfb-run -a dotnet run --project tools/LevelTool -- --level shake_snow_globe --play desktop
/// Without a display it says so in one line and exits with code 2.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var output = Path.GetFullPath(Option(args, "--out") ?? Path.Combine(Path.GetTempPath(), "tamsel-level-tool"));
        var font = Option(args, "--font") ?? "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        var play = Option(args, "--play") ?? "all";
        var frames = int.TryParse(Option(args, "--frames"), out var n) ? n : (int?)null;
        var screen = Option(args, "--screen") is { } size && size.Split('x') is [var w, var h] && int.TryParse(w, out var width) && int.TryParse(h, out var height)
            ? new System.Numerics.Vector2(width, height) : (System.Numerics.Vector2?)null;
        var asked = Option(args, "--lang");
        var language = asked is null ? null : LanguageName(asked);
        if (asked is not null && language is null)
        {
            Console.Error.WriteLine($"\"{asked}\" is not a language of the list ({string.Join(", ", Languages().Select(l => $"{l.Name} {l.Code}"))})");
            return 2;
        }
        var shows = Options(args, "--show");
        var winAt = shows.IndexOf("win");
        if (shows.Any(s => s is not ("tip1" or "tip2" or "win")) || winAt >= 0 && winAt < shows.Count - 1)
        {
            Console.Error.WriteLine("--show takes tip1, tip2 or win, the win last");
            return 2;
        }
        var list = PackagedList();
        var levels = Options(args, "--level");
        if (levels.Count == 0) levels = list.ToList();
        foreach (var level in levels)
            if (!list.Contains(level))
            {
                Console.Error.WriteLine($"\"{level}\" is not in the packaged level list ({string.Join(", ", list)})");
                return 2;
            }

        var failures = 0;
        foreach (var level in levels)
        {
            var runs = shows.Count > 0 ? [new Run(level + " shown in " + (language ?? "English"), s => s.Show(shows))] : Runs(level, play).ToList();
            if (runs.Count == 0) Console.Error.WriteLine($"{level}: nothing to play for \"{play}\"");
            foreach (var run in runs)
            {
                var folder = Path.Combine(output, level, Slug(run.Name));
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                Directory.CreateDirectory(folder);
                try
                {
                    var shots = Session.Run(list, level, font, folder, run.Play, frames, screen, language);
                    Console.WriteLine($"{level}: {run.Name}: {shots} screenshots in {folder}");
                }
                catch (NoDisplayException ex)
                {
                    Console.Error.WriteLine("level-tool: " + ex.Message);
                    return 2;
                }
                catch (Exception ex)
                {
                    failures++;
                    Console.Error.WriteLine($"{level}: {run.Name}: {ex.Message}");
                }
            }
        }
        return failures == 0 ? 0 : 1;
    }

    private sealed record Run(string Name, Action<Session> Play);

    /// <summary>What to play of a level: its registered scripts by kind, its desktop script, or nothing.</summary>
    private static IEnumerable<Run> Runs(string level, string play)
    {
        var scripts = LevelScripts.ByBundle.TryGetValue(level, out var all) ? all : [];
        bool Wanted(LevelScript s) => play switch
        {
            "win" => s.Kind == ScriptKind.Win,
            "fail" => s.Kind == ScriptKind.Fail,
            "scripts" or "all" => true,
            _ => false,
        };
        foreach (var script in scripts.Where(Wanted))
            yield return new Run(script.Title, s => s.RunScript(script));
        if (play is "desktop" or "all" && DesktopScripts.For(level) is { } desktop)
            yield return new Run(level + " with the desktop keys and mouse", s => desktop(s));
        if (play == "none")
            yield return new Run(level + " by hand", s => s.ByHand());
    }

    private static IReadOnlyList<string> PackagedList()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", LevelContent.ListFile(0));
        return LevelContent.ParseLevelsList(File.ReadAllBytes(path)).Skip(1).ToList();
    }

    /// <summary>The language list's entries: English name and code.</summary>
    private static IEnumerable<(string Name, string Code)> Languages()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "localization", "languages.json")));
        return doc.RootElement.EnumerateArray().Select(l => (l.GetProperty("name").GetString()!, l.GetProperty("code").GetString()!)).ToList();
    }

    /// <summary>The list's name of a language given by name or code, either in any case; null when it is not listed.</summary>
    private static string? LanguageName(string asked)
        => Languages().Where(l => string.Equals(l.Name, asked, StringComparison.OrdinalIgnoreCase) || string.Equals(l.Code, asked, StringComparison.OrdinalIgnoreCase))
            .Select(l => l.Name).FirstOrDefault();

    private static string Slug(string title)
        => string.Concat(title.Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-')).Trim('-');

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static List<string> Options(string[] args, string name)
    {
        var found = new List<string>();
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) found.Add(args[i + 1]);
        return found;
    }
}

/// <summary>
/// One level opened in the window: a fresh play session on the packaged list (a data folder of its own, so
/// every run starts as a fresh install), the window on its loop fed by scripted mouse and keys over the real
/// ones, and the screenshots of the run.
/// </summary>
public sealed class Session
{
    private readonly string folder;
    private int shots;

    private Session(LevelPlay play, DesktopWindow window, ScriptedDesktopEvents events, string level, string folder, int? frames)
    {
        Play = play;
        Window = window;
        Events = events;
        Level = level;
        this.folder = folder;
        Frames = frames;
    }

    public LevelPlay Play { get; }
    public DesktopWindow Window { get; }
    public ScriptedDesktopEvents Events { get; }
    public string Level { get; }
    private int? Frames { get; }

    public static int Run(IReadOnlyList<string> list, string level, string font, string folder, Action<Session> run, int? frames, System.Numerics.Vector2? screen,
        string? language = null)
    {
        using var play = new LevelPlay(list, language is null ? null : f => f.Prefs.SetString(LocalizationService.PreferenceKey, language));
        if (screen is { } size) play.Host.Loop.ScreenSize = size;
        UserInterface.Of(play.Host.Loop).LoadContent(Path.Combine(AppContext.BaseDirectory, "content"));
        var events = new ScriptedDesktopEvents();
        using var window = new DesktopWindow(play.Host.Loop, new WindowOptions
        {
            Title = "Tamsel level tool: " + level,
            FontPath = font,
            Events = events,
            Unpaced = frames is null,
        });
        var session = new Session(play, window, events, level, folder, frames);
        play.KeyPresser = key =>
        {
            events.KeyDown(key);
            play.Step();
            events.KeyUp(key);
            play.Step();
        };
        play.Step();
        run(session);
        var errors = play.Host.Errors.ToList();
        if (errors.Count > 0) throw new InvalidOperationException("errors logged: " + string.Join(" | ", errors));
        return session.shots;
    }

    /// <summary>Saves the last drawn frame as the next screenshot of the run.</summary>
    public void Shot(string name)
    {
        shots++;
        var file = $"{shots:00}-{string.Concat(name.Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-')).Trim('-')}.png";
        Window.SaveScreenshot(Path.Combine(folder, file));
    }

    /// <summary>
    /// Plays a registered script, a screenshot after each of its steps once the level has been drawn. The script
    /// keeps the timing it has in the tests, where a timed level counts from its opening, so nothing may wait
    /// between the opening and the next steps for the views to come to rest. Instead the opening switches the
    /// views at once (the start view gone and the play view there in the frame the level loads; later switches
    /// animate as in the game), and the steps that run before the level's first frame is drawn get no shot, as
    /// the window still holds the start screen then; that first frame gets one of its own as it is drawn.
    /// </summary>
    public void RunScript(LevelScript script)
    {
        var loop = Play.Host.Loop;
        var views = new[] { Play.Scene.StartView, Play.Scene.PlayView };
        var durations = views.Select(v => v._duration).ToArray();
        void Restore()
        {
            for (var i = 0; i < views.Length; i++) views[i]._duration = durations[i];
        }
        foreach (var view in views) view._duration = 0f;
        var opened = false;
        var levelDrawn = false;
        IDisposable? firstFrame = null;
        try
        {
            script.Run(Play, step =>
            {
                if (!opened)
                {
                    // The opening's first step has switched the views.
                    opened = true;
                    Restore();
                    firstFrame = loop.AddPhaseHandler(FramePhase.Render, () =>
                    {
                        if (Play.Level is null || Play.PreloaderShown) return;
                        firstFrame!.Dispose();
                        levelDrawn = true;
                        Shot("level drawn");
                    });
                }
                if (levelDrawn) Shot(step);
            });
        }
        finally
        {
            Restore();
            firstFrame?.Dispose();
        }
    }

    /// <summary>Opens the level and lets a person play it (until the window closes or the frame budget is spent).</summary>
    public void ByHand()
    {
        Open();
        Events.ReleaseMouse();
        for (var frame = 0; Frames is not { } max || frame < max; frame++)
        {
            if (Window.CloseRequested) break;
            Play.Step();
        }
        Shot("last frame");
    }

    /// <summary>Opens the level, shoots it at rest, then shows and shoots each window asked for (tip1, tip2, win) in turn.</summary>
    public void Show(IReadOnlyList<string> windows)
    {
        Open();
        Play.StepSeconds(1);
        Shot("at rest");
        foreach (var window in windows)
        {
            if (window == "win")
            {
                Shot(Play.ShowWin() is null ? "final window" : "win window");
                continue;
            }
            var tips = window == "tip1" ? 1 : 2;
            Play.ShowTips(tips);
            Shot($"tip window {tips}");
            Play.HideTips();
        }
    }

    /// <summary>Opens the level through the play screen and waits until it is in play.</summary>
    public void Open()
    {
        Play.Open(Level);
        if (!Play.Host.StepUntil(() => Play.Level is not null && !Play.PreloaderShown, 60))
            throw new InvalidOperationException($"{Level} did not load");
        Play.Step(20);
        Shot("opened");
    }
}
