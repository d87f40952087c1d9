using Corvane.Engine;

namespace Framework.Tests.Support;

/// <summary>
/// Reads packaged files at once, so a read's continuation falls on a fixed loop step instead of whenever
/// the disk answers (the platform read runs off the loop, so its own awaits cannot wait for the loop).
/// Failures still go through the platform reader's rules.
/// </summary>
internal sealed class ImmediateFileReader : IStreamingAssetsReader
{
    private readonly AndroidStreamingAssetsReader _platform = new();

    public Task<string?> ReadTextAsync(string path, CancellationToken cancellationToken) =>
        Task.FromResult(Task.Run(() => _platform.ReadTextAsync(path, cancellationToken)).GetAwaiter().GetResult());

    public Task<byte[]?> ReadBytesAsync(string path, CancellationToken cancellationToken) =>
        Task.FromResult(Task.Run(() => _platform.ReadBytesAsync(path, cancellationToken)).GetAwaiter().GetResult());
}
