namespace Corvane.Varno;

/// <summary>
/// Keys under which the backend client keeps its state in the preferences store: the prefix, the context id with
/// no separator, and the key's own suffix.
/// </summary>
public static class VarnoPrefs
{
    public const string PREFIX = "com.corvane.varno.";

    public static string GetWebSocketUrlIndex(string? contextId) => Key(contextId, "WebSocketUrlIndex");
    public static string GetUdpUrlIndex(string? contextId) => Key(contextId, "UdpUrlIndex");
    public static string GetLoginUserID(string? contextId) => Key(contextId, "LoginUserID");
    public static string GetAuthUID(string? contextId) => Key(contextId, "AuthUID");

    /// <summary>The name under which the account password is kept in the credential store (never in the preferences).</summary>
    public static string GetAuthKey(string? contextId) => Key(contextId, "AuthKey");

    /// <summary>A prefix: the caller appends the binding's provider name.</summary>
    public static string GetAuthBindDone(string? contextId) => Key(contextId, "AuthBinded_");

    private static string Key(string? contextId, string suffix) => PREFIX + (contextId ?? "") + suffix;
}
