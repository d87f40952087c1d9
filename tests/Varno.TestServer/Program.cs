using System.Globalization;
using System.Runtime.InteropServices;

namespace Varno.TestServer;

/// <summary>Runs the loopback backend on its own, so the game can be played against it.</summary>
public static class Program
{
    private const string Usage = "usage: Varno.TestServer [--port N] [--state FILE]";

    /// <summary>Starts the backend, prints its addresses and serves until Ctrl+C or SIGTERM.</summary>
    public static async Task<int> Main(string[] args)
    {
        var options = new TestBackendOptions { Log = Console.WriteLine };
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    options = options with { Port = port };
                    i++;
                    break;
                case "--state" when value is not null:
                    options = options with { StateFile = Path.GetFullPath(value) };
                    i++;
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        await using var backend = await TestBackend.StartAsync(options);
        Console.WriteLine($"WebSocket: {backend.WebSocketAddress}");
        Console.WriteLine($"HTTP: {backend.HttpAddress}");
        Console.WriteLine($"KCP over UDP: 127.0.0.1:{backend.UdpPort}");
        // Ctrl+C and a termination request (a service manager, `kill`) both end the run the same way: the
        // backend is disposed, so its state file is written and its sockets are closed.
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        await stopped.Task;
        Console.WriteLine("Stopped.");
        return 0;

        void Stop(PosixSignalContext signal)
        {
            signal.Cancel = true;
            stopped.TrySetResult();
        }
    }
}
