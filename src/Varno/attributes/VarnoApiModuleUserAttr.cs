/*
 * Turns attribute operations into "attr." requests for one API service and unpacks each reply into
 * a typed callback. GetAll differs from the rest: its callback receives the UserAttributes
 * registry itself, while the other calls hand over what the reply carries and do not touch the
 * registry here. Optional arguments are left out of the request when absent. Only GetAll's reply
 * sets Initialized.
 */
using Tamsel.Engine;

namespace Corvane.Varno.Api;

/// <summary>
/// The user-attribute module: owns the game's attribute schema, reads all values with "attr.getAll" after login,
/// and offers the direct attribute requests.
/// </summary>
public class VarnoApiModuleUserAttr : VarnoApiModule
{
    public delegate void GetAllCallback(string errorCode, UserAttributes data);
    public delegate void GetCallback(string errorCode, string key, string login, string provider, int userID, object? val);
    public delegate void SetCallback(string errorCode, string key, object? val);
    public delegate void IncCallback(string errorCode, string key, int val);
    public delegate void DecCallback(string errorCode, string key, int val);
    public delegate void GetMultiCallback(string errorCode, List<UserAttribute> data, string key, string login, string provider, string tag, int userID, int userName);
    public delegate void SetMultiCallback(string errorCode, List<UserAttribute> data, string key);
    public delegate void GetPrivateCallback(string errorCode, List<UserAttribute> data);
    public delegate void GetPublicCallback(string errorCode, List<UserAttribute> data);

    public VarnoApiModuleUserAttr(VarnoApiService service) : base(service) => UserAttributes = new UserAttributes(service);

    /// <summary>The game's attribute schema.</summary>
    public UserAttributes UserAttributes { get; }

    /// <summary>True from the first "attr.getAll" reply on, whatever its code, across reconnections.</summary>
    public bool Initialized { get; private set; }

    /// <summary>
    /// Asks for every attribute value. The registry applies the reply's values as the message arrives; the
    /// callback runs on the next main-loop pump, so it sees them applied.
    /// </summary>
    public bool GetAll(GetAllCallback? callback) => Send("attr.getAll", new VarnoObject(), (errorCode, _) =>
    {
        // Set before the yield, so Initialized already reads true when the callback runs.
        Initialized = true;
        CallBackAfterYield(errorCode, callback).Forget();
    });

    /// <summary>
    /// An exception thrown by the callback ends in the task given to Forget, not in the reply
    /// handler.
    /// </summary>
    private async Task CallBackAfterYield(string errorCode, GetAllCallback? callback)
    {
        await Task.Yield();
        // The live registry is passed, not a snapshot, and also with a failure code; its
        // attributes then hold whatever they held before.
        callback?.Invoke(errorCode, UserAttributes);
    }

    public bool Get(string key, string? login, string? provider, int userID, GetCallback? callback)
    {
        var data = new VarnoObject { ["key"] = key };
        AddWhenPresent(data, "login", login);
        AddWhenPresent(data, "provider", provider);
        // 0 stands for no user ID and is left out of the request, so a user with ID 0 cannot be
        // asked for.
        if (userID != 0) data["userID"] = userID;
        // Key, login, provider and userID are read from the reply, not repeated from the
        // arguments; what the reply lacks arrives as "" or 0.
        return Send("attr.get", data, (errorCode, reply) =>
            callback?.Invoke(errorCode, Text(reply, "key"), Text(reply, "login"), Text(reply, "provider"), Int(reply, "userID"), reply["val"]));
    }

    /// <summary>
    /// Bypasses AttributeWriteBatch: the write is not collected with others, HasUnansweredWrite
    /// does not report it, and the batch does not queue it again at the next login.
    /// </summary>
    public bool Set(string key, object? val, SetCallback? callback) =>
        Send("attr.set", new VarnoObject { ["key"] = key, ["val"] = val }, (errorCode, reply) =>
            callback?.Invoke(errorCode, Text(reply, "key"), reply["val"]));

    /// <summary>
    /// "attr.inc" is not among the mergeable request types, so two calls with val 5 are two
    /// requests and do not share a reply as equal pending reads can.
    /// </summary>
    public bool Inc(string key, int val, IncCallback? callback) =>
        Send("attr.inc", new VarnoObject { ["key"] = key, ["val"] = val }, (errorCode, reply) =>
            callback?.Invoke(errorCode, Text(reply, "key"), Int(reply, "val")));

    public bool Dec(string key, int val, DecCallback? callback) =>
        Send("attr.dec", new VarnoObject { ["key"] = key, ["val"] = val }, (errorCode, reply) =>
            callback?.Invoke(errorCode, Text(reply, "key"), Int(reply, "val")));

    public bool GetMulti(List<string> keys, string? login, string? provider, string? tag, int userID, string? userName, GetMultiCallback? callback)
    {
        var data = new VarnoObject { ["keys"] = keys };
        AddWhenPresent(data, "login", login);
        AddWhenPresent(data, "provider", provider);
        AddWhenPresent(data, "tag", tag);
        if (userID != 0) data["userID"] = userID;
        AddWhenPresent(data, "userName", userName);
        return Send("attr.getMulti", data, (errorCode, reply) =>
        {
            // Read before the callback is checked, so the reply's list is unpacked even when the
            // callback is null.
            var list = ReadAttributes(reply);
            callback?.Invoke(errorCode, list, Text(reply, "key"), Text(reply, "login"), Text(reply, "provider"), Text(reply, "tag"),
                Int(reply, "userID"), Int(reply, "userName"));
        });
    }

    /// <summary>
    /// Each element needs its action set to "set" by the caller, since UserAttributeSetMulti
    /// converts a null action to "". Like Set, this goes out directly and not through
    /// AttributeWriteBatch.
    /// </summary>
    public bool SetMulti(List<UserAttributeSetMulti> data, SetMultiCallback? callback) =>
        Send("attr.setMulti", new VarnoObject { ["data"] = data }, (errorCode, reply) =>
        {
            var list = ReadAttributes(reply);
            callback?.Invoke(errorCode, list, Text(reply, "key"));
        });

    public bool GetPrivate(GetPrivateCallback? callback) =>
        Send("attr.getPrivate", new VarnoObject(), (errorCode, reply) =>
        {
            var list = ReadAttributes(reply);
            callback?.Invoke(errorCode, list);
        });

    public bool GetPublic(string? login, string? provider, int userID, string? userName, GetPublicCallback? callback)
    {
        var data = new VarnoObject();
        AddWhenPresent(data, "login", login);
        AddWhenPresent(data, "provider", provider);
        if (userID != 0) data["userID"] = userID;
        AddWhenPresent(data, "userName", userName);
        return Send("attr.getPublic", data, (errorCode, reply) =>
        {
            var list = ReadAttributes(reply);
            callback?.Invoke(errorCode, list);
        });
    }

    /// <summary>
    /// A UserAttribute made from null keeps a null key, while one made from an object without "key"
    /// has "", so callers should expect both.
    /// </summary>
    private static List<UserAttribute> ReadAttributes(VarnoObject reply) => ReadList(reply, "data", static o => new UserAttribute(o));

    // An absent text is left out; an empty one is sent.
    private static void AddWhenPresent(VarnoObject data, string key, string? value)
    {
        if (value is not null) data[key] = value;
    }
}
