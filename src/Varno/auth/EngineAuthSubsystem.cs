namespace Corvane.Varno;

/// <summary>The auth subsystem over the engine's stores.</summary>
public class EngineAuthSubsystem : AuthSubsystem
{
    public EngineAuthSubsystem(VarnoCommunicator communicator, VarnoConfig config) : base(communicator, config) { }
}
