using Tamsel.Engine;

namespace Tamsel;

/// <summary>Loads one named scene asynchronously and keeps the operation in progress.</summary>
public sealed class SceneLoader : Behaviour
{
    public string SceneName = "Main";

    /// <summary>The load in progress or last finished, or none before the first.</summary>
    public SceneLoadOperation? CurrentOperation { get; private set; }

    public SceneLoadOperation LoadSceneAsync() => CurrentOperation = Loop.Scenes.LoadSceneAsync(SceneName);
}
