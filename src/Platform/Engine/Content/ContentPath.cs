namespace Tamsel.Engine;

/// <summary>A place inside a content asset, for error messages: the asset name and a readable path within it.</summary>
internal readonly record struct ContentPath(string Asset, string Path = "")
{
    public ContentPath Field(string name) => this with { Path = Path.Length == 0 ? name : $"{Path}.{name}" };

    public ContentPath Index(string name, int index) => this with { Path = Path.Length == 0 ? $"{name}[{index}]" : $"{Path}.{name}[{index}]" };

    public ContentPath Item(int index) => this with { Path = $"{Path}[{index}]" };

    public ContentPath At(string path) => this with { Path = path };

    public ContentException Error(string reason, Exception? inner = null) => new(Asset, Path, reason, inner);
}
