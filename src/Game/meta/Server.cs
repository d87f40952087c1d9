using System.Collections;
using System.Globalization;
using Corvane.Varno;
using Corvane.Varno.Api;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The owner of the game's backend context. It configures the default context from the settings, starts its
/// communicator, fans incoming messages out to the game's modules, keeps a seconds timer while a connection is up
/// and, after every failure, starts the communicator again three seconds of game time later, without end. It
/// lives for the whole run.
/// </summary>
public sealed class Server : SceneSingleton<Server>
{
    public delegate void DataHandler(VarnoObject? data);

    /// <summary>The game's modules, in the order messages reach them; a new list at every start of the communicator.</summary>
    public List<ServerModule>? Modules;

    public PlayerModule? Player;

    private ITimer? _secondsTimer;
    private VarnoApiContext? _varno;
    private Routine? _reconnectRoutine;
    private Routine? _adWait;

    private static IUserAttributeAccess? s_userAttributes;

    /// <summary>Raised after every successful login with the user id in decimal.</summary>
    public static event Action<string>? LoggedIn;

    public event DataHandler? DataReceived;
    public event DataHandler? PlayerInfoUpdated;
    public event DataHandler? NotEnoughMoney;

    /// <summary>The game's backend context; none until the communicator was started.</summary>
    public VarnoApiContext? Varno => _varno;

    /// <summary>Whether the settings name a backend the game may use.</summary>
    public static bool BackendConfigured => BackendSettings.Address(BackendSettings.Current, Game.DebugMode, out _) is not null;

    /// <summary>
    /// The default context's int user attributes, as the game state reads and writes them: present only while
    /// that context is registered, not disposed and has its API (reaching it never creates the context). A test
    /// may put its own in place.
    /// </summary>
    public static IUserAttributeAccess? UserAttributes
    {
        get => s_userAttributes ?? DefaultContextAttributes.Available();
        set => s_userAttributes = value;
    }

    /// <summary>The user id of the last login of the backend context; 0 before the first one or with no context.</summary>
    public static int UserID => HasInstance && Instance._varno is { IsDisposed: false } context ? context.Auth.UserID : 0;

    /// <summary>Whether the seconds timer runs, that is whether a connection is up.</summary>
    public bool SecondsTimerRunning => _secondsTimer is not null;

    /// <summary>Whether a reconnect is waiting for its three seconds.</summary>
    public bool ReconnectPending => _reconnectRoutine is { IsRunning: true };

    /// <summary>A login succeeded: its listeners hear the user id.</summary>
    internal static void OnLoginSucceeded(int userId) => LoggedIn?.Invoke(userId.ToString(CultureInfo.InvariantCulture));

    protected override void InitSingleton()
    {
        if (SceneObject.Transform.Parent is null) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>
    /// Configures and starts the default context's communicator, subscribing this object's handlers once, and
    /// builds the modules and the character values over the context's attributes anew.
    /// </summary>
    public void StartCommunicator()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _varno = VarnoApiContext.Default;
        InitConfig();
        var communicator = _varno.Communicator!;
        var auth = _varno.Auth;
        // Off, then on: a restart never subscribes twice.
        communicator.ConnectionSucceeded -= OnConnectionSucceeded;
        communicator.ConnectionFailed -= OnConnectionFailed;
        communicator.MessageReceived -= ProcessVarnoMessage;
        auth.LoginSucceeded -= OnLoginSucceeded;
        communicator.ConnectionSucceeded += OnConnectionSucceeded;
        communicator.ConnectionFailed += OnConnectionFailed;
        communicator.MessageReceived += ProcessVarnoMessage;
        auth.LoginSucceeded += OnLoginSucceeded;
        communicator.Start();
        Modules = new List<ServerModule>();
        Player = new PlayerModule(this);
        UserData.Instance.Initialize();
    }

    /// <summary>Hands the configuration object of the settings to the context's configuration.</summary>
    public void InitConfig()
    {
        var config = BackendSettings.ConfigObject(BackendSettings.Current, Game.DebugMode, out var problem);
        if (config is null)
        {
            Debug.LogWarning("[Server] InitConfig - " + problem);
            config = new VarnoObject { ["client_key"] = "" };
        }
        _varno!.Config.Initialize(config);
    }

    /// <summary>Every module's <see cref="ServerModule.OnResponse"/> in list order, then the data events.</summary>
    public void ProcessVarnoMessage(string messageType, string errorCode, VarnoObject? data, int requestId)
    {
        if (Modules is { } modules)
            foreach (var module in modules.ToArray())
                module.OnResponse(messageType, errorCode, data);
        DataReceived?.Invoke(data);
        if (errorCode == "notEnoughMoney") NotEnoughMoney?.Invoke(data);
    }

    /// <summary>Raises <see cref="PlayerInfoUpdated"/> (the player module, once all attributes were read).</summary>
    internal void RaisePlayerInfoUpdated(VarnoObject? data) => PlayerInfoUpdated?.Invoke(data);

    private void OnConnectionSucceeded()
    {
        // A connection the communicator restored by itself ends the game's own wait: starting again on a live
        // connection would only rebuild what is already there.
        StopReconnect();
        Debug.Log("[Server] OnConnectionSucceeded");
        if (_secondsTimer is null)
        {
            var context = Loop.MainThreadContext;
            // The ticks come on the clock's thread; the modules are walked on the main thread only.
            _secondsTimer = Loop.TimeProvider.CreateTimer(_ => context.Post(_ => OnSecondsTimerTick(), null), null, TimeSpan.Zero, TimeSpan.FromSeconds(1));
        }
        AnalyticsTracker.Instance.TrackServerConnected();
        // One wait is enough: reconnections before the advert service exists must not pile up waiting routines.
        if (_adWait is not { IsRunning: true }) _adWait = StartCoroutine(WaitADInitilized());
    }

    private void OnConnectionFailed(bool willRestore)
    {
        StopReconnect();
        Debug.Log("[Server] OnConnectionFailed");
        if (_secondsTimer is not null) AnalyticsTracker.Instance.TrackServerDisconnect();
        else AnalyticsTracker.Instance.TrackServerConnectionFailed();
        _secondsTimer?.Dispose();
        _secondsTimer = null;
        _reconnectRoutine = StartCoroutine(Reconnect());
    }

    private void OnLoginSucceeded()
    {
        if (_varno is not null) OnLoginSucceeded(_varno.Auth.UserID);
    }

    private void OnSecondsTimerTick()
    {
        if (_secondsTimer is null || Modules is not { } modules) return;
        foreach (var module in modules.ToArray()) module.OnSecondsTimerTick();
    }

    // Scaled game time: the wait stands still while the game is paused or a fullscreen advert holds the time scale at 0.
    private IEnumerator Reconnect()
    {
        _varno = VarnoApiContext.GetInstance(null, true);
        yield return new WaitForSeconds(3f);
        Debug.LogError("Reconnect");
        _reconnectRoutine = null;
        StartCommunicator();
    }

    private IEnumerator WaitADInitilized()
    {
        while (AdController.AdService is null) yield return null;
        var ads = AdController.AdService;
        ads.Rewarded.Load();
        ads.Banner.Show();
        ads.Interstitial.Load();
    }

    private void StopReconnect()
    {
        StopCoroutine(_reconnectRoutine);
        _reconnectRoutine = null;
    }

    protected override void OnDestroySingleton()
    {
        _secondsTimer?.Dispose();
        _secondsTimer = null;
    }

    /// <summary>Forgets the attribute door, the login listeners and the instance (the test host, between tests).</summary>
    internal static void ResetForTests()
    {
        if (HasInstance) Instance.OnDestroySingleton();
        ResetInstance();
        s_userAttributes = null;
        LoggedIn = null;
    }
}
