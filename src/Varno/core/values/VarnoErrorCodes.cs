/*
 * Holds constants only: the texts are what replies are matched against, so editing one changes
 * which replies match, while renaming a constant affects just the C# code. Being compile-time
 * constants, they are copied into assemblies that use them, which need rebuilding after a change.
 */
namespace Corvane.Varno;

/// <summary>Error codes of backend replies, compared ordinally; "notReady" and "invalidData" are also made locally.</summary>
public static class VarnoErrorCodes
{
    public const string OK = "ok";
    public const string WRONG_TOKEN = "wrongToken";
    public const string USER_NOT_FOUND = "userNotFound";
    public const string ALREADY_IN_ROOM = "alreadyInRoom";
    public const string ALREADY_LOGGED_IN = "alreadyLoggedIn";
    public const string NOT_INITIALIZED = "notInitialized";
    public const string NO_SUCH_USER = "noSuchUser";
    public const string NO_SUCH_AUTH = "noSuchAuth";
    public const string PARAMS_WRONG = "paramsWrong";
    public const string USER_ONLINE = "userOnline";
    public const string LOGOUT_IN_PROGRESS = "logoutInProgress";
    public const string LOGIN_DATA_WRONG = "loginDataWrong";
    public const string NOT_READY = "notReady";
    /// <summary>
    /// The name is spelled differently from its text, which is "invalidData".
    /// </summary>
    public const string INVALIND_DATA = "invalidData";
    public const string SERVICE_OFFLINE = "serviceOffline";
    public const string GAME_SERVERS_OFFLINE = "gameServersOffline";
}
