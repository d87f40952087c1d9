using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The owner of the game's backend context. It lives for the whole run. Until the backend connection is built
/// it holds no context, so the game runs on local data as it does with no server.
/// </summary>
public sealed class Server : SceneSingleton<Server>
{
    /// <summary>The default context's user attributes; none while no backend context is available.</summary>
    public static IUserAttributeAccess? UserAttributes { get; set; }

    /// <summary>The user id of the last login of the backend context; 0 before the first one.</summary>
    public static int UserID => 0;

    /// <summary>Raised after every successful login with the user id as decimal text.</summary>
    public static event Action<string>? LoggedIn;

    /// <summary>A login succeeded: its listeners hear the user id.</summary>
    internal static void OnLoginSucceeded(int userId) => LoggedIn?.Invoke(userId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    protected override void InitSingleton()
    {
        if (SceneObject.Transform.Parent is null) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>Forgets the attribute door as well as the instance (the test host, between tests).</summary>
    internal static void ResetForTests()
    {
        ResetInstance();
        UserAttributes = null;
        LoggedIn = null;
    }
}
