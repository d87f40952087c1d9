/*
 * Holds the message type texts, each made of a group, a dot and an action, as in "user.login";
 * PREFIX_ROOM alone is a group without an action.
 */
namespace Corvane.Varno;

/// <summary>Message types the backend client itself knows.</summary>
public static class VarnoMessageTypes
{
    public const string USER_LOGIN = "user.login";
    public const string AUTH_BIND = "auth.bind";
    public const string AUTH_EXISTS = "auth.exists";
    public const string AUTH_REGISTER = "auth.register";
    public const string AUTH_RESTORE = "auth.restore";
    public const string AUTH_RESET = "auth.reset";
    /// <summary>
    /// Name and text order their words differently here: "auth.getAttr", whereas ATTR_GET is
    /// "attr.get".
    /// </summary>
    public const string AUTH_ATTR_GET = "auth.getAttr";
    public const string AUTH_ATTR_GET_MULTI = "auth.getAttrMulti";
    public const string ATTR_GET = "attr.get";
    public const string ATTR_GET_MULTI = "attr.getMulti";
    public const string AUTH_REGISTER_AND_LOGIN = "auth.registerAndLogin";
    public const string ACTION_RUN = "action.run";

    /// <summary>The prefix of every room message.</summary>
    public const string PREFIX_ROOM = "room.";
    /// <summary>
    /// The three room types repeat PREFIX_ROOM literally, dot included, so they must change
    /// together with it for a prefix test to keep matching.
    /// </summary>
    public const string ROOM_JOIN = "room.join";
    public const string ROOM_DEAD = "room.dead";
    public const string ROOM_LEAVE = "room.leave";
    public const string LOGIC_GET = "logic.get";
    public const string LOGIC_INC_VAR = "logic.incVar";
}
