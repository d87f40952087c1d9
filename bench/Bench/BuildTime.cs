using System.Diagnostics;

namespace Tamsel.Bench;

/// <summary>
/// Build times of the repository this bench was built from (or --repo DIR), each from the start of the dotnet
/// process to its exit, in the environment the bench runs in: a build with nothing changed of the solution and of
/// the game, and a solution build after one level's sprite changed (one shape added to it, so its atlas and only
/// its bundle are packed again; the sprite is put back and built once more, unmeasured, after each run), and a
/// solution build after one of the game's source files changed (a comment added to it; put back and built once
/// more, unmeasured, likewise). Each is run several times, one after the other, and the median is given with the
/// load average before and after.
/// dotnet run -c Release --project bench/Bench -- build-time [--runs N] [--repo DIR]
/// </summary>
public static class BuildTime
{
    private const string level = "aim_move_target";
    private const string source = "src/Game/Program.cs";

    public static int Run(string[] args)
    {
        var runs = Array.IndexOf(args, "--runs") is var i and >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) ? n : 5;
        var repo = Array.IndexOf(args, "--repo") is var r and >= 0 && r + 1 < args.Length ? Path.GetFullPath(args[r + 1]) : FindRepository();
        var sprite = Directory.GetFiles(Path.Combine(repo, "content", "levels", level, "art"), "*.svg").Order(StringComparer.Ordinal).First();
        var before = File.ReadAllText("/proc/loadavg").Trim();
        // Once unmeasured, so every measured build starts from a built tree with its files in the page cache.
        Build(repo, "Tamsel.sln");
        var solution = new List<double>();
        var game = new List<double>();
        var oneLevel = new List<double>();
        var oneSource = new List<double>();
        var original = File.ReadAllBytes(sprite);
        var code = Path.Combine(repo, source);
        var originalCode = File.ReadAllBytes(code);
        try
        {
            for (var run = 0; run < runs; run++)
            {
                solution.Add(Build(repo, "Tamsel.sln"));
                game.Add(Build(repo, "src/Game"));
                var text = System.Text.Encoding.UTF8.GetString(original);
                var end = text.LastIndexOf("</svg>", StringComparison.Ordinal);
                File.WriteAllText(sprite, text[..end] + $"<rect x=\"0\" y=\"0\" width=\"2\" height=\"2\" fill=\"#{run + 1:X2}0000\"/>\n" + text[end..]);
                oneLevel.Add(Build(repo, "Tamsel.sln"));
                File.WriteAllBytes(sprite, original);
                Build(repo, "Tamsel.sln");
                File.WriteAllText(code, System.Text.Encoding.UTF8.GetString(originalCode) + $"\n// build-time run {run + 1}\n");
                oneSource.Add(Build(repo, "Tamsel.sln"));
                File.WriteAllBytes(code, originalCode);
                Build(repo, "Tamsel.sln");
            }
        }
        finally
        {
            File.WriteAllBytes(sprite, original);
            File.WriteAllBytes(code, originalCode);
        }
        Console.WriteLine($"load average before: {before}");
        Console.WriteLine($"load average after:  {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"| build (s, median of {runs}) | median | fastest | slowest |");
        Console.WriteLine("|---|---|---|---|");
        Row("dotnet build Tamsel.sln, nothing changed", solution);
        Row("dotnet build src/Game, nothing changed", game);
        Row($"dotnet build Tamsel.sln, one sprite of {level} changed", oneLevel);
        Row($"dotnet build Tamsel.sln, {source} changed", oneSource);
        return 0;
    }

    private static void Row(string name, List<double> times)
    {
        var sorted = times.Order().ToList();
        Console.WriteLine($"| {name} | {sorted[sorted.Count / 2]:F2} | {sorted[0]:F2} | {sorted[^1]:F2} |");
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tamsel.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Tamsel.sln not found above " + AppContext.BaseDirectory + "; give --repo DIR");
    }

    private static double Build(string repo, string target)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = repo, RedirectStandardOutput = true, RedirectStandardError = true };
        // The build of this bench says where its SDK is; the builds measured find theirs as any build does.
        foreach (var name in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH" }) start.Environment.Remove(name);
        start.ArgumentList.Add("build");
        start.ArgumentList.Add(target);
        var clock = Stopwatch.StartNew();
        using var build = Process.Start(start)!;
        var output = build.StandardOutput.ReadToEndAsync();
        var errors = build.StandardError.ReadToEndAsync();
        build.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (build.ExitCode != 0)
            throw new InvalidOperationException($"dotnet build {target} failed ({build.ExitCode}):\n{output.Result}\n{errors.Result}");
        return seconds;
    }
}
