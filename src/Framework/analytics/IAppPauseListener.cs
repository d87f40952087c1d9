namespace Corvane.Framework;

public interface IAppPauseListener
{
    /// <summary>True when the application is paused, false when it resumes.</summary>
    void OnAppPause(bool pause);
}
