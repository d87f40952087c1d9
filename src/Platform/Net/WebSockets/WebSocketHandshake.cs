using System.Security.Cryptography;
using System.Text;

namespace Tamsel.Platform.Net;

/// <summary>The HTTP/1.1 upgrade: the request we send and the checks on the server's answer.</summary>
internal static class WebSocketHandshake
{
    /// <summary>The largest response head we read; a server that sends more is not a WebSocket server.</summary>
    public const int MaxResponseHead = 16 * 1024;

    private const string accept_guid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    public static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));

    public static string ExpectedAccept(string key) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + accept_guid)));

    public static byte[] Request(Uri uri, string key)
    {
        var text = new StringBuilder()
            .Append("GET ").Append(uri.PathAndQuery).Append(" HTTP/1.1\r\n")
            .Append("Host: ").Append(uri.Authority).Append("\r\n")
            .Append("Upgrade: websocket\r\n")
            .Append("Connection: Upgrade\r\n")
            .Append("Sec-WebSocket-Key: ").Append(key).Append("\r\n")
            .Append("Sec-WebSocket-Version: 13\r\n\r\n");
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    /// <summary>Returns null when the response head accepts the upgrade, else the reason it does not.</summary>
    public static string? Check(ReadOnlySpan<byte> head, string key)
    {
        var lines = Encoding.Latin1.GetString(head).Split("\r\n");
        var status = lines[0].Split(' ', 3);
        if (status.Length < 2 || !status[0].StartsWith("HTTP/1.1", StringComparison.Ordinal) || status[1] != "101")
            return "server refused the upgrade: " + lines[0];

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0)
                continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            headers[name] = headers.TryGetValue(name, out var earlier) ? earlier + "," + value : value;
        }

        if (!headers.TryGetValue("Upgrade", out var upgrade) || !upgrade.Equals("websocket", StringComparison.OrdinalIgnoreCase))
            return "missing Upgrade: websocket";
        if (!headers.TryGetValue("Connection", out var connection)
            || !connection.Split(',').Any(token => token.Trim().Equals("Upgrade", StringComparison.OrdinalIgnoreCase)))
            return "missing Connection: Upgrade";
        if (!headers.TryGetValue("Sec-WebSocket-Accept", out var accept) || accept != ExpectedAccept(key))
            return "wrong Sec-WebSocket-Accept";
        // We offered no extension and no subprotocol, so the server may not pick one.
        if (headers.ContainsKey("Sec-WebSocket-Extensions"))
            return "server chose an extension we did not offer";
        if (headers.ContainsKey("Sec-WebSocket-Protocol"))
            return "server chose a subprotocol we did not offer";
        return null;
    }
}
