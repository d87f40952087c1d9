using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tamsel.Engine;
using Tamsel.Engine.Raylib;
using Tamsel.GameTests.Harness;
using RL = Raylib_cs.Raylib;
using Color = Raylib_cs.Color;
using Debug = Tamsel.Engine.Debug;

namespace Tamsel.Bench;

/// <summary>
/// What the real window costs, measured in one run beside the floor the platform alone costs: a bare raylib
/// window of the same size drawing one text into a 1080 × 1920 target and scaling it into the window. For the
/// floor, the start screen and the levels asked for: the whole process's CPU (every thread, the software
/// rasterizer's included) per wall-clock second at 60 frames per second and the frames per second unpaced, both
/// with every frame drawn (as when something moves all the time), and the CPU at 60 frames per second left alone,
/// where a frame looking like the last is not drawn again. Needs a display (xvfb-run -a).
/// dotnet run -c Release --project bench/Bench -- window-load [--level NAME ...] [--seconds S] [--rounds N] [--pairs N] [--rank]
/// With --profile it shows what the window does per frame instead (see <see cref="Profile"/>), with --idle only the
/// CPU left alone (see <see cref="Idle"/>).
/// </summary>
public static class WindowLoad
{
    private const string font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static int Run(string[] args)
    {
        Debug.Echo = false;
        var seconds = Option(args, "--seconds") is { } s && double.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 4.0;
        var levels = Options(args, "--level");
        if (levels.Count == 0) levels.Add("tap_big_button");
        if (args.Contains("--rank")) return Rank(seconds);
        if (args.Contains("--profile")) return Profile(Options(args, "--level"), seconds, args.Contains("--commands"));
        if (args.Contains("--idle")) return Idle(Options(args, "--level"), seconds);

        // On a shared machine the load comes and goes: the whole series is run several times, one after another,
        // and each figure is the median of its rounds. The floor is measured again in every round.
        var rounds = Option(args, "--rounds") is { } r && int.TryParse(r, out var n) ? Math.Max(1, n) : 3;
        var names = new List<string> { "bare floor", "start screen" };
        names.AddRange(levels);
        var samples = names.ToDictionary(name => name, _ => new List<(double Cpu, double Fps, double Idle)>());
        for (var round = 0; round < rounds; round++)
        {
            var f = Floor(seconds);
            samples["bare floor"].Add((f.Cpu, f.Fps, double.NaN));
            samples["start screen"].Add(Game(null, seconds));
            foreach (var level in levels) samples[level].Add(Game(level, seconds));
        }
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.OrderBy(v => v).ToList();
            return sorted[sorted.Count / 2];
        }
        // The frame rates' ratios come from pairs: the floor and a screen, each unpaced for a second, one right after
        // the other (in turn first), many times over; each ratio is the median of its pairs, so a load that comes and
        // goes over the run moves both sides of a pair alike.
        var pairs = Option(args, "--pairs") is { } pr && int.TryParse(pr, out var np) ? Math.Max(1, np) : 9;
        var paired = names.Skip(1).ToDictionary(name => name, name => PairedRatios(name == "start screen" ? null : name, pairs, 1.0));
        // The CPU ratios are the median of the rounds' own ratios, a screen against the floor measured in the same round.
        var floors = samples["bare floor"];
        var rows = names.Select(name => (Name: name,
            Cpu: Median(samples[name].Select(x => x.Cpu)), CpuRatio: Median(samples[name].Select((x, r) => x.Cpu / floors[r].Cpu)),
            Fps: Median(samples[name].Select(x => x.Fps)), FpsRatio: name == "bare floor" ? 1.0 : Median(paired[name]),
            Idle: Median(samples[name].Select(x => x.Idle)))).ToList();

        Console.WriteLine();
        Console.WriteLine($"load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine("| measure | CPU at 60 fps (% of a core) | ratio (goal <= 1.3) | uncapped fps | ratio (goal >= 0.9) | CPU left alone (goal < 10 % when nothing moves) |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var (name, cpu, cpuRatio, fps, fpsRatio, idle) in rows)
            Console.WriteLine($"| {name} | {cpu:0} % | {cpuRatio:0.00} | {fps:0} | {fpsRatio:0.00} | {(double.IsNaN(idle) ? "" : $"{idle:0.0} %")} |");
        foreach (var name in names.Skip(1))
            Console.WriteLine($"uncapped fps ratios of {name}'s {pairs} pairs, lowest first: {string.Join(" ", paired[name].OrderBy(x => x).Select(x => x.ToString("0.00")))}");
        return 0;
    }

    /// <summary>
    /// The uncapped rate of every level of the packaged list, slowest first: which level is the heaviest. Beside it
    /// what drawing a frame of it does, which the machine's load does not change: the pixels filled, the primitives
    /// and the batches they break into.
    /// </summary>
    private static int Rank(double seconds)
    {
        var list = LevelContent.ParseLevelsList(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", LevelContent.ListFile(0)))).Skip(1).ToList();
        var rates = new List<(string Level, double Fps, DrawStats Drawn)>();
        foreach (var level in list.Distinct())
        {
            using var play = Open(level);
            using var window = Window(play, unpaced: true, redraw: true);
            var fps = Measure(() => play.Step(), Math.Max(0.5, seconds / 4)).Fps;
            rates.Add((level, fps, window.LastDrawn));
            Console.WriteLine($"// {level}: {fps:0} fps, {window.LastDrawn}");
        }
        Console.WriteLine($"load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine("   fps  commands  hidden  pixels filled  texture switches  scissor changes  level");
        foreach (var (level, fps, d) in rates.OrderBy(r => r.Fps))
            Console.WriteLine($"{fps,6:0}  {d.Commands,8}  {d.Hidden,6}  {d.Pixels,13}  {d.TextureSwitches,16}  {d.ScissorChanges,15}  {level}");
        return 0;
    }

    /// <summary>
    /// What the window does per frame for the start screen and each level asked for, with culling on and off and
    /// with the drawings in the order given: the
    /// primitives, those left out and those drawn around a cover, texture and scissor changes, the pixels filled
    /// (the window's own are its width times its height) and those the clear coloured instead, texture uploads per frame, and the time and CPU per frame
    /// unpaced, beside the game's own time per frame without a window.
    /// </summary>
    private static int Profile(List<string> levels, double seconds, bool commands)
    {
        var (w, h) = WindowSize();
        Console.WriteLine($"window {w} × {h - 26} px for the screen ({w * (h - 26)} px)");
        Console.WriteLine("| screen | cull | commands | hidden | split | texture switches | scissor changes | pixels filled | pixels cleared instead | uploads / frame | ms / frame | CPU ms / frame | game alone ms / frame |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var level in levels.Prepend(null))
        {
            using var play = Open(level);
            var alone = Measure(() => play.Step(), Math.Min(1, seconds));
            // Culling on and off, and on with the drawings in the order given (not regrouped).
            foreach (var (cull, regroup) in new[] { (true, true), (false, true), (true, false) })
            {
                using var window = Window(play, unpaced: true, redraw: true, cull, regroup);
                var uploads = window.TextureUploads;
                var frames = 0;
                var (cpu, fps) = Measure(() => { play.Step(); frames++; }, seconds);
                var d = window.LastDrawn;
                if (cull && commands) ListCommands(play.Host.Loop, w, h - 26);
                // CPU in % of a core over frames per second gives the CPU milliseconds of a frame (÷ 100 × 1000).
                Console.WriteLine($"| {level ?? "start screen"} | {(cull ? "on" : "off")}{(regroup ? "" : ", in order given")} | {d.Commands} | {d.Hidden} | {d.Split} | {d.TextureSwitches} | {d.ScissorChanges} | {d.Pixels} | {d.Cleared} | {(window.TextureUploads - uploads) / (double)frames:0.00} | {1000 / fps:0.00} | {10 * cpu / fps:0.00} | {1000 / alone.Fps:0.000} |");
            }
        }
        Console.WriteLine($"load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    /// <summary>Only the CPU left alone, for the start screen and each level asked for: what an unchanged frame still costs.</summary>
    private static int Idle(List<string> levels, double seconds)
    {
        foreach (var level in levels.Prepend(null))
        {
            using var play = Open(level);
            using var window = Window(play, unpaced: false, redraw: false);
            // Warmed up first, as the load rows' earlier measures warm it.
            Measure(() => play.Step(), 2);
            var drawn = window.FramesDrawn;
            var frames = 0;
            var (cpu, fps) = Measure(() => { play.Step(); frames++; }, seconds);
            Console.WriteLine($"| {level ?? "start screen"} | {cpu:0.0} % | {fps:0.0} fps | {window.FramesDrawn - drawn} of {frames} frames drawn |");
        }
        Console.WriteLine($"load average at the end: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    /// <summary>Each primitive of the frame with the window pixels it touches, and whether culling leaves it out or draws it around a cover.</summary>
    private static void ListCommands(EngineLoop loop, int width, int height)
    {
        var list = loop.DrawList.Commands;
        var scale = MathF.Min(width / loop.ScreenSize.X, height / loop.ScreenSize.Y);
        var view = new PixelView(loop.ScreenSize, scale, new Vector2((width - loop.ScreenSize.X * scale) / 2, 26 + (height - loop.ScreenSize.Y * scale) / 2));
        var hidden = new bool[list.Count];
        var holes = new PixelRect[list.Count];
        var grid = new OcclusionGrid();
        grid.Find(list, view, hidden, holes, null);
        grid.Find(list, view, hidden, holes, null);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var r = c.LocalRect;
            var a = Vector2.Transform(r.Min, c.Transform);
            var b = Vector2.Transform(r.Max, c.Transform);
            var px = view.Touched(Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y))).Intersect(view.Scissor(c.Clip) ?? view.Target);
            var what = c.Kind == DrawKind.Text ? $"\"{c.Text![..Math.Min(24, c.Text!.Length)]}\"" : c.Texture is { } t ? $"{t.Name} {c.Source.X:0},{c.Source.Y:0} {c.Source.Width:0}x{c.Source.Height:0}" : "solid";
            var fate = hidden[i] ? "hidden" : holes[i].IsEmpty ? "" : $"around {holes[i].Width}x{holes[i].Height}";
            Console.WriteLine($"// {i,4} {c.Kind,-11} {px.Area,7} px  alpha {c.Color.A:0.##}  {what}  {fate}");
        }
    }

    private static (double Cpu, double Fps) Floor(double seconds, bool paced = true)
    {
        var window = WindowSize();
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(window.Width, window.Height, "Tamsel floor");
        var target = RL.LoadRenderTexture(1080, 1920);
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        var loaded = RL.LoadFont(font);
        void Frame()
        {
            RL.BeginTextureMode(target);
            RL.ClearBackground(Color.DarkBlue);
            RL.DrawTextEx(loaded, "Tamsel", new Vector2(300, 900), 96, 0, Color.White);
            RL.EndTextureMode();
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            var w = RL.GetScreenWidth();
            var h = RL.GetScreenHeight();
            var scale = MathF.Min(w / 1080f, h / 1920f);
            RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, 1080, -1920), new Rectangle((w - 1080 * scale) / 2, (h - 1920 * scale) / 2, 1080 * scale, 1920 * scale), Vector2.Zero, 0, Color.White);
            RL.EndDrawing();
        }
        RL.SetTargetFPS(0);
        var fps = Measure(Frame, seconds).Fps;
        RL.SetTargetFPS(60);
        var cpu = paced ? Measure(Frame, seconds).Cpu : double.NaN;
        RL.UnloadFont(loaded);
        RL.UnloadRenderTexture(target);
        RL.CloseWindow();
        return (cpu, fps);
    }

    /// <summary>The unpaced frame rate of a screen over the floor's, measured in pairs of windows one right after the other.</summary>
    private static List<double> PairedRatios(string? level, int pairs, double seconds)
    {
        using var play = Open(level);
        var ratios = new List<double>();
        for (var p = 0; p < pairs; p++)
        {
            double Screen()
            {
                using (Window(play, unpaced: true, redraw: true)) return Measure(() => play.Step(), seconds).Fps;
            }
            double floor, screen;
            if (p % 2 == 0)
            {
                floor = Floor(seconds, paced: false).Fps;
                screen = Screen();
            }
            else
            {
                screen = Screen();
                floor = Floor(seconds, paced: false).Fps;
            }
            ratios.Add(screen / floor);
        }
        return ratios;
    }

    private static (double Cpu, double Fps, double IdleCpu) Game(string? level, double seconds)
    {
        using var play = Open(level);
        double fps, cpu;
        // Every frame drawn, as when something on the screen moves all the time.
        using (Window(play, unpaced: true, redraw: true)) fps = Measure(() => play.Step(), seconds).Fps;
        using (Window(play, unpaced: false, redraw: true)) cpu = Measure(() => play.Step(), seconds).Cpu;
        using (Window(play, unpaced: false, redraw: false)) return (cpu, fps, Measure(() => play.Step(), seconds).Cpu);
    }

    private static LevelPlay Open(string? level)
    {
        var play = new LevelPlay([level ?? "tap_big_button"]);
        UserInterface.Of(play.Host.Loop).LoadContent(Path.Combine(AppContext.BaseDirectory, "content"));
        play.Step();
        if (level is null) return play;
        play.Open(level);
        if (!play.Host.StepUntil(() => play.Level is not null && !play.PreloaderShown, 120))
            throw new InvalidOperationException($"{level} did not load");
        play.Step(20);
        return play;
    }

    private static DesktopWindow Window(LevelPlay play, bool unpaced, bool redraw, bool cull = true, bool regroup = true)
    {
        var window = new DesktopWindow(play.Host.Loop, new WindowOptions
        {
            Title = "Tamsel window load",
            FontPath = font,
            Events = new ScriptedDesktopEvents(),
            Unpaced = unpaced,
            RedrawUnchanged = redraw,
            Cull = cull,
            Regroup = regroup,
        });
        play.Step();
        return window;
    }

    /// <summary>Runs frames for a while after a short warm-up: CPU of the whole process (% of a core) and frames per second.</summary>
    private static (double Cpu, double Fps) Measure(Action frame, double seconds)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 0.5) frame();
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            frame();
            frames++;
        }
        var wall = clock.Elapsed.TotalSeconds;
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
        return (100 * cpu / wall, frames / wall);
    }

    /// <summary>The size the game's window opens at for a 1080 × 1920 screen.</summary>
    private static (int Width, int Height) WindowSize()
    {
        var fit = MathF.Min(1f, 900f / 1920);
        return ((int)(1080 * fit), (int)(1920 * fit + 26));
    }

    private static List<string> Options(string[] args, string name)
    {
        var found = new List<string>();
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) found.Add(args[i + 1]);
        return found;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
