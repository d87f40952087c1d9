/*
 * FirebaseSdk starts at Pending; FetchAsync moves it to Success or Failure, never back.
 */
namespace Tamsel.Platform.Firebase;

public enum LastFetchStatus
{
    Pending,
    Success,
    Failure,
}
