namespace Corvane.Varno.Engine;

/// <summary>Binds the Facebook user (provider "fb") to the account, proving it with the current access token.</summary>
public class FacebookBinding : AuthBinding<FacebookIdFetcher>
{
    public const string PROVIDER_ID = "fb";

    public FacebookBinding(VarnoCommunicator? communicator, AuthSubsystem authSubsystem, VarnoConfig config)
        : base(PROVIDER_ID, communicator, authSubsystem, config) { }

    public override string GetAuthPassword() =>
        FacebookIdFetcher.Session is { IsLoggedIn: true, AccessTokenString: { } token } ? token : "";
}
