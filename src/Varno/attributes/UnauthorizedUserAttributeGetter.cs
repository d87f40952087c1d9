/*
 * Looks up one attribute by provider and login and hands back its value with the account's name.
 * Each call of GetUserAttribute sends its own UnauthorizedRequest and answers through the
 * callback; without a communicator it sends nothing and calls back with ERROR before it returns.
 */
namespace Corvane.Varno;

/// <summary>Reads one attribute of the account a provider login is bound to, with the account's name.</summary>
public class UnauthorizedUserAttributeGetter
{
    public delegate void GetUserAttributeCallback(string errorCode, string userName, string key, object? value);

    private readonly VarnoCommunicator? communicator;

    public UnauthorizedUserAttributeGetter(VarnoCommunicator? communicator) => this.communicator = communicator;

    public void GetUserAttribute(string providerId, string userId, string key, GetUserAttributeCallback? callback)
    {
        if (communicator is null)
        {
            callback?.Invoke(UserAttributeGetter.ERROR, "", key, null);
            return;
        }
        var data = new VarnoObject { ["provider"] = providerId, ["login"] = userId, ["key"] = key };
        new UnauthorizedRequest(communicator, VarnoMessageTypes.AUTH_ATTR_GET, data).Request((errorCode, reply) =>
        {
            // A reply without data gives ERROR and the requested key, dropping the reply's code;
            // otherwise the code, name and key are the reply's.
            if (ReferenceEquals(reply, AbstractCommunicatorRequest.EMPTY_DATA) || reply is null) callback?.Invoke(UserAttributeGetter.ERROR, "", key, null);
            else callback?.Invoke(errorCode, reply.SafeGetString("name", "") ?? "", reply.SafeGetString("key", "") ?? "", reply["val"]);
        });
    }
}
