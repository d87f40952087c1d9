namespace Corvane.Varno;

/// <summary>Runs work on the main thread: inline when already there, otherwise queued, with the caller blocked until it ran.</summary>
public interface IMainThreadRunner
{
    void RunInMainThread(Action action);
}
