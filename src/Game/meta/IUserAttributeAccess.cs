namespace Tamsel;

/// <summary>
/// The int user attributes of the backend's default context, as the game reads and writes them. Present only while
/// that context is registered and has its API; offline there is none and the game keeps to local data.
/// </summary>
public interface IUserAttributeAccess
{
    /// <summary>The attribute's current value; 0 until set or read from the server.</summary>
    int Get(string name);

    /// <summary>Stores a value; what reaches the server, and when, is the backend client's business.</summary>
    void Set(string name, int value);

    /// <summary>
    /// Whether the values were read from the server (a full read answered). Before that they hold 0 or what the
    /// game itself wrote, not the server's.
    /// </summary>
    bool ServerValuesRead => false;
}
