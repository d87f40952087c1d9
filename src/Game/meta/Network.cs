using System.Globalization;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The game's side of the backend connection. This first form starts nothing: with no backend the game keeps to its
/// local data, which is what it does whenever no server can be reached.
/// </summary>
public sealed class Network : SceneSingleton<Network>
{
    /// <summary>The first-login merge is still to be done.</summary>
    public bool ProcessingLogin = true;

    protected override void InitSingleton()
    {
        if (SceneObject.Transform.Parent is null) SceneObject.DontDestroyOnLoad(SceneObject);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    /// <summary>Starts the backend connection and login; nobody waits for them.</summary>
    public void StartWork()
    {
        InitServer();
    }

    public void InitServer()
    {
        _ = Server.Instance;
        Debug.Log("[Network] StartWork - no backend configured, playing offline");
    }
}
