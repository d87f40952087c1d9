namespace Corvane.Varno.Engine;

/// <summary>Binds the device identifier (provider "dvid") to the account.</summary>
public class DeviceIdBinding : AuthBinding<DeviceIdFetcher>
{
    public const string PROVIDER_ID = "dvid";

    public DeviceIdBinding(VarnoCommunicator? communicator, AuthSubsystem authSubsystem, VarnoConfig config)
        : base(PROVIDER_ID, communicator, authSubsystem, config) { }
}
