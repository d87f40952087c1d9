/*
 * Checks over a bare TCP socket that the backend answers a WebSocket ping with a pong carrying the
 * same payload. The test does the HTTP upgrade by hand, lets ReadHeadAsync consume the response
 * head, then writes one ping frame and compares the raw reply. A single cancellation source bounds
 * all of these steps together.
 */
using System.Net.Sockets;
using System.Text;

namespace Varno.Tests.Loopback.Server;

public sealed class HeartbeatTests : BackendTestBase
{
    // The client's heartbeat and watchdog ping at the WebSocket level and wait for the pong;
    // the platform's client cannot send a ping by hand, so this speaks the frames itself.
    [Fact]
    public async Task TestWebSocketPingIsAnsweredWithItsPong()
    {
        using var cts = new CancellationTokenSource(WireClient.Timeout);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", Backend.Port, cts.Token);
        var stream = tcp.GetStream();
        string upgrade = $"GET / HTTP/1.1\r\nHost: 127.0.0.1:{Backend.Port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
            + "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(upgrade), cts.Token);
        string head = await ReadHeadAsync(stream, cts.Token);
        Assert.StartsWith("HTTP/1.1 101", head);

        byte[] payload = "beat"u8.ToArray();
        byte[] mask = [1, 2, 3, 4];
        // 0x89 is a final frame with the ping opcode. Frames from a client must be masked, so the
        // length byte is 0x80 | 4 = 0x84 and 'b' (0x62) goes out as 0x62 ^ 1 = 0x63.
        await stream.WriteAsync((byte[])[0x89, (byte)(0x80 | payload.Length), .. mask, .. payload.Select((b, i) => (byte)(b ^ mask[i % 4]))], cts.Token);
        var pong = new byte[2 + payload.Length];
        await stream.ReadExactlyAsync(pong, cts.Token);

        Assert.Equal([0x8A, (byte)payload.Length, .. payload], pong);
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream, CancellationToken ct)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reading one byte at a time stops exactly at the blank line; a larger read could swallow
        // frame bytes that the caller still has to read.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            await stream.ReadExactlyAsync(one, ct);
            head.Add(one[0]);
        }
        return Encoding.ASCII.GetString(head.ToArray());
    }
}
