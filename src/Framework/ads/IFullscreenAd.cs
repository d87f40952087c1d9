namespace Corvane.Framework;

public interface IFullscreenAd
{
    /// <summary>An advert can be shown now.</summary>
    bool IsReady { get; }

    /// <summary>The placement of the advert being or last shown.</summary>
    string? Location { get; }

    void Init();
    void Load();
}
