namespace Corvane.Varno;

/// <summary>A binding whose ids come from a new <typeparamref name="T"/>.</summary>
public abstract class AuthBinding<T> : AuthBinding where T : AuthIdFetcher, new()
{
    protected AuthBinding(string providerId, VarnoCommunicator? communicator, AuthSubsystem authSubsystem, VarnoConfig config)
        : base(providerId, new T(), communicator, authSubsystem, config) { }

    public new T Fetcher => (T)base.Fetcher!;
}
