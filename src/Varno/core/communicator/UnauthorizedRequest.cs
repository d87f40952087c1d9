namespace Corvane.Varno;

/// <summary>A request that needs only a connected client: the login exchange.</summary>
public class UnauthorizedRequest : AbstractCommunicatorRequest
{
    public UnauthorizedRequest(VarnoCommunicator? communicator, string? messageType, VarnoObject? data = null)
        : base(communicator, messageType, data) { }

    protected override bool SameFamily(AbstractCommunicatorRequest other) => other is UnauthorizedRequest;

    public override bool Equals(object? obj) => base.Equals(obj);
    public override int GetHashCode() => base.GetHashCode();
}
