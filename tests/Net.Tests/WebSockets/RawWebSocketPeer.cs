using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Net.Tests;

/// <summary>
/// A hand-driven WebSocket server on 127.0.0.1: it answers the upgrade (or answers it wrongly, or not at
/// all) and then lets a test write any bytes, well-formed or not, and read the client's frames.
/// </summary>
public sealed class RawWebSocketPeer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private TcpClient? client;
    private NetworkStream? stream;

    public RawWebSocketPeer() => listener.Start();

    public Uri Uri => new($"ws://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/raw");

    public NetworkStream Stream => stream ?? throw new InvalidOperationException("no client yet");

    /// <summary>Accepts the client and reads its upgrade request; returns the request's Sec-WebSocket-Key.</summary>
    public async Task<string> AcceptRequestAsync()
    {
        client = await listener.AcceptTcpClientAsync();
        stream = client.GetStream();
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0)
                throw new IOException("client left during the upgrade request");
            head.Append((char)one[0]);
        }
        var keyLine = head.ToString().Split("\r\n").Single(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.Ordinal));
        return keyLine["Sec-WebSocket-Key:".Length..].Trim();
    }

    public static string AcceptFor(string key) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));

    public static string GoodResponse(string key) =>
        $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {AcceptFor(key)}\r\n\r\n";

    /// <summary>Accepts and completes a correct upgrade.</summary>
    public async Task AcceptAsync()
    {
        var key = await AcceptRequestAsync();
        await WriteAsync(Encoding.ASCII.GetBytes(GoodResponse(key)));
    }

    public async Task WriteAsync(byte[] bytes) => await Stream.WriteAsync(bytes);

    /// <summary>An unmasked server frame with the given first byte (FIN, RSV, opcode).</summary>
    public static byte[] Frame(byte first, byte[] payload, bool mask = false, ulong? lengthOverride = null)
    {
        ulong length = lengthOverride ?? (ulong)payload.Length;
        var header = new List<byte> { first };
        byte maskBit = mask ? (byte)0x80 : (byte)0;
        if (length <= 125)
            header.Add((byte)(maskBit | (byte)length));
        else if (length <= ushort.MaxValue)
        {
            header.Add((byte)(maskBit | 126));
            header.Add((byte)(length >> 8));
            header.Add((byte)length);
        }
        else
        {
            header.Add((byte)(maskBit | 127));
            var eight = new byte[8];
            BinaryPrimitives.WriteUInt64BigEndian(eight, length);
            header.AddRange(eight);
        }
        if (mask)
            header.AddRange(new byte[4]); // a zero mask leaves the payload as it is
        return [.. header, .. payload];
    }

    /// <summary>Reads one client frame, checks that it is masked, and returns its opcode, FIN bit and unmasked payload.</summary>
    public async Task<(byte Opcode, bool Fin, byte[] Payload)> ReadFrameAsync()
    {
        var head = await ReadExactlyAsync(2);
        Assert.True((head[1] & 0x80) != 0, "client frames must be masked");
        ulong length = (ulong)(head[1] & 0x7F);
        if (length == 126)
            length = BinaryPrimitives.ReadUInt16BigEndian(await ReadExactlyAsync(2));
        else if (length == 127)
            length = BinaryPrimitives.ReadUInt64BigEndian(await ReadExactlyAsync(8));
        var mask = await ReadExactlyAsync(4);
        var payload = await ReadExactlyAsync((int)length);
        for (int i = 0; i < payload.Length; i++)
            payload[i] ^= mask[i & 3];
        return ((byte)(head[0] & 0x0F), (head[0] & 0x80) != 0, payload);
    }

    /// <summary>Reads client frames until a close frame; returns its code (or −1 when the client hung up without one).</summary>
    public async Task<int> ReadCloseCodeAsync()
    {
        try
        {
            while (true)
            {
                var (opcode, _, payload) = await ReadFrameAsync();
                if (opcode == 0x8)
                    return payload.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(payload) : 1005;
            }
        }
        catch (IOException)
        {
            return -1;
        }
    }

    private async Task<byte[]> ReadExactlyAsync(int count)
    {
        var bytes = new byte[count];
        await Stream.ReadExactlyAsync(bytes);
        return bytes;
    }

    public void HangUp() => client?.Close();

    public ValueTask DisposeAsync()
    {
        client?.Dispose();
        listener.Stop();
        listener.Dispose();
        return ValueTask.CompletedTask;
    }
}
