namespace Tamsel.Engine;

/// <summary>A pending request to release unused assets, taken up by the renderer at its next draw.</summary>
internal sealed class AssetRelease
{
    public bool Requested { get; set; }

    public static AssetRelease For(EngineLoop loop) => LoopParts<AssetRelease>.Get(loop, _ => new AssetRelease());

    /// <summary>True once per request.</summary>
    public bool Take()
    {
        var was = Requested;
        Requested = false;
        return was;
    }
}
