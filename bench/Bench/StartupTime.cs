using System.Diagnostics;

namespace Tamsel.Bench;

/// <summary>
/// Start-up of the real game, process start to the main scene loaded (its loading-time recording stopped), under
/// the display there is (xvfb-run -a). A fresh install starts on an empty data folder and waits for the
/// configuration fetch; an existing install starts on the folder a first run left. Each is run several times and
/// the median is given, with the times of a few milestones of the first scene. With --trace every line the game
/// writes is shown with the time it came.
/// dotnet run -c Release --project bench/Bench -- startup [--runs N] [--trace] [--game FILE]
/// </summary>
public static class StartupTime
{
    private const string mainSceneLoaded = "[PerformanceTuner] loading-time recording 1 stopped";

    private static readonly string[] milestones =
    [
        "[FirebaseHelper] Start fetching config",
        "[FirebaseHelper] Config fetching finished",
        "levels list file opened",
        "[PerformanceTuner] loading-time recording 1 started",
        mainSceneLoaded,
    ];

    public static int Run(string[] args)
    {
        var runs = Array.IndexOf(args, "--runs") is var i and >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) ? n : 5;
        var trace = args.Contains("--trace");
        // Another build of the game (with its content beside it) can be measured in the same run: --game FILE.
        var game = Array.IndexOf(args, "--game") is var g and >= 0 && g + 1 < args.Length ? Path.GetFullPath(args[g + 1]) : Path.Combine(AppContext.BaseDirectory, "tamsel.dll");
        var folder = Path.Combine(Path.GetTempPath(), "tamsel-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var fresh = new List<Dictionary<string, double>>();
            var existing = new List<Dictionary<string, double>>();
            // Once unmeasured, so the files the game reads are in the page cache for every measured run.
            Start(game, Path.Combine(folder, "warm-up"), false);
            for (var r = 0; r < runs; r++)
            {
                var data = Path.Combine(folder, "run" + r);
                fresh.Add(Start(game, data, trace && r == 0));
                existing.Add(Start(game, data, trace && r == 0));
            }
            Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
            Console.WriteLine("| milestone (ms from process start, median of " + runs + ") | fresh install | existing install |");
            Console.WriteLine("|---|---|---|");
            foreach (var m in milestones)
                Console.WriteLine($"| {m} | {Median(fresh, m)} | {Median(existing, m)} |");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string Median(List<Dictionary<string, double>> runs, string milestone)
    {
        var times = runs.Where(r => r.ContainsKey(milestone)).Select(r => r[milestone]).OrderBy(t => t).ToList();
        return times.Count == 0 ? "-" : $"{times[times.Count / 2]:0}";
    }

    private static Dictionary<string, double> Start(string game, string data, bool trace)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--frames", "400", "--data-dir", data }) info.ArgumentList.Add(a);
        var times = new Dictionary<string, double>();
        var loaded = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        // The game logs to both streams; a line counts when it comes, from either.
        void Line(string? line)
        {
            if (line is null) return;
            var at = clock.Elapsed.TotalMilliseconds;
            lock (times)
            {
                if (trace) Console.WriteLine($"{at,7:0} ms  {line}");
                foreach (var m in milestones)
                    if (!times.ContainsKey(m) && line.StartsWith(m, StringComparison.Ordinal)) times[m] = at;
                if (times.ContainsKey(mainSceneLoaded)) loaded.Set();
            }
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        loaded.Wait(TimeSpan.FromSeconds(60));
        if (trace) Thread.Sleep(500);
        try { process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit();
        lock (times) return new Dictionary<string, double>(times);
    }
}
