namespace Corvane.Engine;

/// <summary>Reads one packaged file by its full path or local URL; null when it cannot be read.</summary>
public interface IStreamingAssetsReader
{
    Task<string?> ReadTextAsync(string path, CancellationToken cancellationToken);

    Task<byte[]?> ReadBytesAsync(string path, CancellationToken cancellationToken);
}
