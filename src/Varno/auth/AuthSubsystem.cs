namespace Corvane.Varno;

/// <summary>
/// Login state of one context. This is the part the communicator's requests and the context rely on: the user id
/// and <see cref="LoginSucceeded"/>, raised on the main thread after each successful login. The login and
/// registration exchange itself and the account bindings build on it.
/// </summary>
public abstract class AuthSubsystem
{
    private SafeEventRaiser? eventRaiser;
    private int userId;

    protected AuthSubsystem(VarnoCommunicator communicator, VarnoConfig config)
    {
        Communicator = communicator;
        Config = config;
    }

    protected VarnoCommunicator Communicator { get; }
    protected VarnoConfig Config { get; }

    public event Action? LoginSucceeded;

    public int UserID
    {
        get => userId;
        set => userId = value;
    }

    /// <summary>Raises <see cref="LoginSucceeded"/> on the main thread, handler by handler.</summary>
    public void RaiseLoginSucceededEvent()
    {
        var handlers = LoginSucceeded;
        if (handlers is null) return;
        eventRaiser ??= new SafeEventRaiser(null);
        VarnoServices.MainThreadRunner.RunInMainThread(() => eventRaiser.RaiseEvent(handlers));
    }
}
