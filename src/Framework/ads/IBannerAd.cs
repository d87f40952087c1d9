namespace Corvane.Framework;

public interface IBannerAd
{
    bool Allowed { set; }

    /// <summary>The banner is meant to be visible.</summary>
    bool IsShowing { get; }

    void Init();
    void Show();
    void Hide();
}
