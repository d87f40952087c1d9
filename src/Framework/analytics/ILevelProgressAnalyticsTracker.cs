/*
 * Takes a level's start, completion or failure; the name may be null, in which case
 * ByteBrewTracker uses the number.
 */
namespace Corvane.Framework;

public interface ILevelProgressAnalyticsTracker
{
    void TrackLevelStarted(int level, string? levelName);
    void TrackLevelCompleted(int level, string? levelName);
    void TrackLevelFailed(int level, string? levelName);
}
