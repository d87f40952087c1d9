using System.Globalization;

namespace Varno.TestServer;

/// <summary>Runs the loopback backend on its own, so the game can be played against it.</summary>
public static class Program
{
    private const string Usage = "usage: Varno.TestServer [--port N] [--state FILE]";

    /// <summary>Starts the backend, prints its addresses and serves until Ctrl+C.</summary>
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
        var stopped = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stopped.TrySetResult();
        };
        await stopped.Task;
        return 0;
    }
}
