using Tamsel.Engine;
using Tamsel.Platform.ByteBrew;

namespace Corvane.Framework.ByteBrew;

/// <summary>
/// Starts the game-analytics SDK on a scene object of its own and polls it until it reports that it finished
/// initializing; there is no time limit. It goes from not started to started to initialized and never back.
/// </summary>
public sealed class ByteBrewWrapper : IByteBrewWrapper
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    private readonly ByteBrewSdk _sdk;
    private readonly TimeProvider _time;

    public ByteBrewWrapper() : this(ByteBrewSdk.Instance, EngineLoop.Current?.TimeProvider ?? TimeProvider.System)
    {
    }

    public ByteBrewWrapper(ByteBrewSdk sdk, TimeProvider time)
    {
        _sdk = sdk;
        _time = time;
    }

    public bool InitializationStarted { get; private set; }

    public bool Initialized { get; private set; }

    /// <summary>
    /// Starts the SDK; <paramref name="callback"/> runs once it is ready, at once when it already is. A call while
    /// the SDK is starting does nothing, and its callback never runs.
    /// </summary>
    public void Init(Action? callback)
    {
        if (Initialized)
        {
            callback?.Invoke();
            return;
        }
        if (InitializationStarted)
            return;
        InitializationStarted = true;
        if (EngineLoop.Current != null && SceneObject.FindObjectOfType<ByteBrewBehaviour>() == null)
        {
            var host = new SceneObject("ByteBrew");
            host.AddComponent<ByteBrewBehaviour>();
            SceneObject.DontDestroyOnLoad(host);
        }
        InitializeByteBrewAsync(callback).Forget();
    }

    private async Task InitializeByteBrewAsync(Action? callback)
    {
        Debug.Log("[ByteBrewWrapper] InitializeByteBrew");
        _sdk.InitializeByteBrew();
        while (!_sdk.IsByteBrewInitialized())
            await Task.Delay(PollInterval, _time);
        Debug.Log("[ByteBrewWrapper] Initizlied");
        Initialized = true;
        callback?.Invoke();
    }
}
