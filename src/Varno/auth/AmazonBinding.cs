namespace Corvane.Varno.Engine;

/// <summary>Binds the Amazon user id (provider "amzn") to the account.</summary>
public class AmazonBinding : AuthBinding<AmazonIdFetcher>
{
    public const string PROVIDER_ID = "amzn";

    public AmazonBinding(VarnoCommunicator? communicator, AuthSubsystem authSubsystem, VarnoConfig config)
        : base(PROVIDER_ID, communicator, authSubsystem, config) { }
}
