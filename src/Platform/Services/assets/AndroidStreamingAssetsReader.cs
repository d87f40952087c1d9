using Tamsel.Engine;

namespace Corvane.Engine;

/// <summary>
/// The platform's reader of packaged files. On the desktop the packaged assets are a plain folder, so the
/// local request is a file read. A missing or unreadable file is logged once and gives null; a cancelled read
/// gives null without a log line.
/// </summary>
public sealed class AndroidStreamingAssetsReader : IStreamingAssetsReader
{
    public async Task<string?> ReadTextAsync(string path, CancellationToken cancellationToken)
    {
        var bytes = await ReadBytesAsync(path, cancellationToken);
        return bytes == null ? null : DecodeUtf8(bytes);
    }

    public async Task<byte[]?> ReadBytesAsync(string path, CancellationToken cancellationToken)
    {
        try
        {
            return await File.ReadAllBytesAsync(path, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogFailure(path, e.Message);
            return null;
        }
    }

    internal static void LogFailure(string url, string error) =>
        Debug.LogError(string.Format("[{0}] Failed to read file '{1}': {2}", nameof(AndroidStreamingAssetsReader), url, error));

    // A byte-order mark is not part of the text; leaving it in would make a JSON file unparsable.
    private static string DecodeUtf8(byte[] bytes)
    {
        var skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}
