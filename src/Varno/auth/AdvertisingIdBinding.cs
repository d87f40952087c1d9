namespace Corvane.Varno.Engine;

/// <summary>Binds the advertising identifier (provider "adid") to the account.</summary>
public class AdvertisingIdBinding : AuthBinding<AdvertisingIdFetcher>
{
    public const string PROVIDER_ID = "adid";

    public AdvertisingIdBinding(VarnoCommunicator? communicator, AuthSubsystem authSubsystem, VarnoConfig config)
        : base(PROVIDER_ID, communicator, authSubsystem, config) { }
}
