using Corvane.Engine;

namespace Framework.Tests.Support;

/// <summary>
/// Packaged files read at once (as <see cref="ImmediateFileReader"/> reads them), except those a test holds: a
/// read of a held file waits until the test releases it with a text, with nothing (as a missing file reads) or with
/// a failure, and goes on on the loop that asked for it. Lets a test decide what happens while a read is under way.
/// </summary>
internal sealed class HeldFileReader : IStreamingAssetsReader
{
    private readonly ImmediateFileReader _files = new();
    private readonly Dictionary<string, TaskCompletionSource<byte[]?>> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);

    /// <summary>Reads of <paramref name="name"/> (relative to the packaged root) wait from now on.</summary>
    public void Hold(string name) =>
        _held[StreamingAssetsReader.GetFullPath(name)] = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>A read of the held file has been asked for and not yet answered.</summary>
    public bool Waiting(string name)
    {
        var path = StreamingAssetsReader.GetFullPath(name);
        return _asked.Contains(path) && _held.ContainsKey(path);
    }

    /// <summary>Answers the held file's reads with <paramref name="text"/>; null answers as a missing file does.</summary>
    public void Release(string name, string? text) =>
        Take(name).SetResult(text is null ? null : System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Ends the held file's reads with <paramref name="failure"/> thrown to the reader's caller.</summary>
    public void Fail(string name, Exception failure) => Take(name).SetException(failure);

    public async Task<string?> ReadTextAsync(string path, CancellationToken cancellationToken)
    {
        if (!_held.TryGetValue(path, out var held))
            return await _files.ReadTextAsync(path, cancellationToken);
        _asked.Add(path);
        var bytes = await held.Task;
        return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }

    public Task<byte[]?> ReadBytesAsync(string path, CancellationToken cancellationToken)
    {
        if (!_held.TryGetValue(path, out var held))
            return _files.ReadBytesAsync(path, cancellationToken);
        _asked.Add(path);
        return held.Task;
    }

    private TaskCompletionSource<byte[]?> Take(string name)
    {
        if (!_held.Remove(StreamingAssetsReader.GetFullPath(name), out var held))
            throw new InvalidOperationException(name + " is not held");
        return held;
    }
}
