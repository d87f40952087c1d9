namespace Tamsel.Engine;

/// <summary>A content asset that cannot be loaded: the message names the asset and the place inside it.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string asset, string path, string reason, Exception? inner = null)
        : base(path.Length > 0 ? $"{asset}: {path}: {reason}" : $"{asset}: {reason}", inner)
    {
        Asset = asset;
        Path = path;
        Reason = reason;
    }

    public string Asset { get; }

    /// <summary>Where in the asset: object path, component and field ("Panel/Button > Button.onClick[0]").</summary>
    public string Path { get; }

    public string Reason { get; }
}
