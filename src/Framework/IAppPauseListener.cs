namespace Corvane.Framework;

/// <summary>
/// Hears the application's pauses and resumes as the game forwards them. Adverts, analytics and notifications all
/// listen, so it sits at the root of the framework rather than in one of their folders.
/// </summary>
public interface IAppPauseListener
{
    /// <summary>True when the application is paused, false when it resumes.</summary>
    void OnAppPause(bool pause);
}
