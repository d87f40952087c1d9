namespace Corvane.Varno;

/// <summary>Delivers one provider's id for a binding: the device id, the advertising id, a provider login.</summary>
public abstract class AuthIdFetcher
{
    /// <summary>The id once known; an outside integration may also write it.</summary>
    public string? Value { get; set; }

    private TimeProvider? clock;

    /// <summary>The clock a waiting fetcher polls on: its binding's communicator's, else the backend services' clock.</summary>
    public TimeProvider Clock
    {
        get => clock ?? VarnoServices.Clock;
        set => clock = value;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> with the id (empty or absent when there is none). With
    /// <paramref name="waitInitialization"/> a fetcher whose provider is not ready yet may answer later instead.
    /// </summary>
    public abstract void Fetch(bool waitInitialization, Action<string?>? callback);

    /// <summary>Ends a wait started by <see cref="Fetch"/>, without calling its callback (the owner goes away).</summary>
    public virtual void StopWaiting() { }
}
