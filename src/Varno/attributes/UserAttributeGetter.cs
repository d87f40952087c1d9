/*
 * Fetches one attribute or several of a user named by numeric ID or by provider and login. The
 * convenience overloads only build the request data; the overloads taking a VarnoObject check the
 * communicator, send an UnauthorizedRequest and unpack the reply. Callbacks get either the reply's
 * code with its values, or ERROR with null when there is no communicator or no usable reply data.
 */
using System.Collections;

namespace Corvane.Varno;

/// <summary>Reads attributes of any user over a connection that need not be logged in.</summary>
public class UserAttributeGetter
{
    public delegate void GetUserAttributeCallback(string errorCode, string key, object? value);
    public delegate void GetUserAttributesCallback(string errorCode, VarnoObject? values);

    /// <summary>The getters' own failure code; not one the server sends.</summary>
    public const string ERROR = "error";

    private readonly VarnoCommunicator? communicator;

    public UserAttributeGetter(VarnoCommunicator? communicator) => this.communicator = communicator;

    public void GetUserAttribute(int userId, string key, GetUserAttributeCallback? callback) =>
        GetUserAttribute(new VarnoObject { ["userID"] = userId }, key, callback);

    public void GetUserAttribute(string providerId, string loginId, string key, GetUserAttributeCallback? callback) =>
        GetUserAttribute(new VarnoObject { ["provider"] = providerId, ["login"] = loginId }, key, callback);

    public void GetUserAttribute(VarnoObject requestData, string key, GetUserAttributeCallback? callback)
    {
        if (communicator is null)
        {
            callback?.Invoke(ERROR, key, null);
            return;
        }
        // Written into the caller's own object, replacing any "key" it held; the two overloads
        // above pass a fresh object, so only direct callers see this.
        requestData["key"] = key;
        new UnauthorizedRequest(communicator, VarnoMessageTypes.ATTR_GET, requestData).Request((errorCode, reply) =>
        {
            // EMPTY_DATA is recognised by reference, so a reply object of any other origin passes
            // on its own code, even one without "val", which then arrives as null.
            if (ReferenceEquals(reply, AbstractCommunicatorRequest.EMPTY_DATA) || reply is null) callback?.Invoke(ERROR, key, null);
            else callback?.Invoke(errorCode, reply.SafeGetString("key", "") ?? "", reply["val"]);
        });
    }

    public void GetUserAttributes(int userId, List<string> keys, GetUserAttributesCallback? callback) =>
        GetUserAttributes(new VarnoObject { ["userID"] = userId, ["keys"] = keys }, callback);

    public void GetUserAttributes(string providerId, string loginId, List<string> keys, GetUserAttributesCallback? callback) =>
        GetUserAttributes(new VarnoObject { ["provider"] = providerId, ["login"] = loginId, ["keys"] = keys }, callback);

    /// <summary>The values by key; elements that are not objects are skipped, and a repeated key keeps its last value.</summary>
    public void GetUserAttributes(VarnoObject requestData, GetUserAttributesCallback? callback)
    {
        if (communicator is null)
        {
            callback?.Invoke(ERROR, null);
            return;
        }
        new UnauthorizedRequest(communicator, VarnoMessageTypes.ATTR_GET_MULTI, requestData).Request((errorCode, reply) =>
        {
            if (ReferenceEquals(reply, AbstractCommunicatorRequest.EMPTY_DATA) || reply?["data"] is not IList elements || reply["data"] is string)
            {
                // The reply's errorCode is not passed on here: without a list under "data" the
                // caller learns only ERROR.
                callback?.Invoke(ERROR, null);
                return;
            }
            var values = new VarnoObject();
            // For example, {key "a", val 1}, 7, {key "a", val 2}, {key "b"} gives a = 2 and b =
            // null: the 7 is skipped, and a missing "val" still makes an entry. An object without
            // "key" lands under "".
            foreach (var element in elements)
                if (element is IDictionary<string, object?> pair)
                    values[VarnoObject.SafeGetString(pair, "key", "") ?? ""] = pair.TryGetValue("val", out var value) ? value : null;
            callback?.Invoke(errorCode, values);
        });
    }
}
