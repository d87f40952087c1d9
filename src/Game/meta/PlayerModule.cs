using Corvane.Varno;
using Corvane.Varno.Api;

namespace Tamsel;

/// <summary>The player's module: reads all user attributes and tells the owner when they are in.</summary>
public sealed class PlayerModule : ServerModule
{
    public PlayerModule(Server owner) : base(owner) { }

    /// <summary>Asks for every user attribute; a successful answer raises <see cref="Server.PlayerInfoUpdated"/>.</summary>
    public void Update() => VarnoApi.UserAttr.GetAll(OnGetAll);

    private void OnGetAll(string errorCode, UserAttributes data)
    {
        if (errorCode == VarnoErrorCodes.OK) Owner.RaisePlayerInfoUpdated(null);
    }
}
