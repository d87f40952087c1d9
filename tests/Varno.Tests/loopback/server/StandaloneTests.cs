using System.Diagnostics;
using Varno.TestServer;

namespace Varno.Tests.Loopback.Server;

/// <summary>The backend run on its own, as a process, the way the game is played against it.</summary>
public sealed class StandaloneTests : IDisposable
{
    private static readonly TimeSpan bound = TimeSpan.FromSeconds(60);

    private readonly string folder = Directory.CreateTempSubdirectory("varno-standalone-").FullName;

    private static async Task Signal(Process process, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", signal, process.Id.ToString() }, UseShellExecute = false })!;
        await kill.WaitForExitAsync().WaitAsync(bound);
        Assert.Equal(0, kill.ExitCode);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Only the termination request: a process started in the background (as a test runner may be) inherits an
    // ignored SIGINT, so Ctrl+C's signal cannot be sent to it from here.
    [Theory]
    [InlineData("TERM")]
    public async Task TestATerminationRequestStopsTheBackendAsCtrlCDoes(string signal)
    {
        var host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(TestBackend).Assembly.Location);
        start.ArgumentList.Add("--state");
        start.ArgumentList.Add(Path.Combine(folder, "state.json"));
        using var process = Process.Start(start)!;
        try
        {
            var shown = new List<string>();
            while (await process.StandardOutput.ReadLineAsync().WaitAsync(bound) is { } line)
            {
                shown.Add(line);
                if (line.StartsWith("KCP over UDP: ", StringComparison.Ordinal)) break;
            }
            Assert.Contains(shown, l => l.StartsWith("WebSocket: ws://127.0.0.1:", StringComparison.Ordinal));

            await Signal(process, signal);
            var rest = await process.StandardOutput.ReadToEndAsync().WaitAsync(bound);
            await process.WaitForExitAsync().WaitAsync(bound);

            Assert.Equal(0, process.ExitCode);
            Assert.EndsWith("Stopped.", rest.TrimEnd());
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }
}
