using System.Diagnostics;

namespace Tamsel.GameTests.Harness;

/// <summary>The built game (or one of its tools) run as its own process, as a player starts it: exit code and everything it printed.</summary>
public static class GameProcess
{
    /// <param name="env">Variables to set; a null value removes the variable.</param>
    /// <param name="program">The program's assembly beside the tests.</param>
    public static (int Exit, string Output, string Stdout) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, string program = "tamsel.dll")
    {
        var dll = Path.Combine(AppContext.BaseDirectory, program);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A bound on a hung window, not a timing goal.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "the game did not finish within two minutes", "");
        }
        return (process.ExitCode, stdout.Result + stderr.Result, stdout.Result);
    }
}
