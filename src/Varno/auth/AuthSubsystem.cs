using Tamsel.Engine;
using System.Globalization;
using System.Reflection;
using Corvane.Logging;

namespace Corvane.Varno;

/// <summary>
/// Logs the client of one context in on every connection: with the stored credentials when there are any,
/// otherwise by registering a new account. Retries while the server reports the account busy, falls back to a
/// registration when the credentials are rejected, keeps the user id and starts the account bindings after each
/// login, and raises <see cref="LoginSucceeded"/> on the main thread, which the waiting requests and the game
/// follow. Main thread only, except for subscribing to the events.
/// </summary>
public abstract class AuthSubsystem
{
    public delegate void AccountBindingCollisionHandler(AuthBinding binding, string userName);

    /// <summary>Delay unit of the busy-account retries: attempt n waits n times this.</summary>
    public const int LOGIN_RETRY_DELAY_MS = 1000;

    /// <summary>Busy replies retried on one connection; the next one disconnects.</summary>
    public const int MAX_LOGIN_RETRIES = 4;

    /// <summary>Pause between leaving the old account's context and starting the new one in <see cref="ReloginTo"/>.</summary>
    public const int RELOGIN_DELAY_MS = 1000;

    public event AccountBindingCollisionHandler? AccountBindingCollision;
    public event Action? LoginRequested;
    public event Action? LoginSucceeded;

    public bool AutoLogin { get; set; }
    public bool AutomaticallyBindCollisions { get; set; }
    public bool JustRegistered { get; set; }
    public bool UseDefaultBindings { get; set; }
    public string? UserName { get; set; }

    private volatile int userId;
    private readonly Thread ownerThread = Thread.CurrentThread;
    private readonly List<AuthBinding> bindings = new();
    private int loginAttempt;
    // Counts connections, so a busy-account retry only ever runs on the connection that scheduled it. It moves on when a
    // connection ends too: the next transport can count as connected before its opening reaches this thread, and a
    // retry falling due in between must not log in on it beside the login its opening sends.
    private int connectionGeneration;
    private readonly VarnoAnalyticsTracker analytics;
    private readonly ISharedPrefs prefs;
    private readonly IMainThreadRunner mainThreadRunner;
    private readonly ILogger logger;
    private SafeEventRaiser? eventRaiser;

    protected AuthSubsystem(VarnoCommunicator? communicator, VarnoConfig config)
    {
        AutoLogin = true;
        UseDefaultBindings = true;
        Communicator = communicator;
        if (communicator is not null)
        {
            communicator.ConnectionSucceeded += OnConnectionSucceeded;
            communicator.ConnectionFailed += OnConnectionFailed;
        }
        Config = config;
        analytics = VarnoServices.Analytics.GetTracker(config.ContextId);
        prefs = VarnoServices.SharedPrefs;
        mainThreadRunner = VarnoServices.MainThreadRunner;
        logger = VarnoServices.LogService.GetLogger("AuthSubsystem");
        _ = UserID;
    }

    public VarnoCommunicator? Communicator { get; }
    public VarnoConfig Config { get; }

    /// <summary>The bindings in the order they were added.</summary>
    internal IReadOnlyList<AuthBinding> Bindings => bindings;

    protected ILogger Logger => logger;

    /// <summary>
    /// The user id of the last successful login, kept in the preferences across runs; 0 before the first login.
    /// A value an older version stored as text is read and stored back as an integer. Readable from any thread:
    /// the preferences store is main-thread only, so elsewhere the id read at construction (or set since) is given.
    /// </summary>
    public int UserID
    {
        get
        {
            if (userId != 0 || Thread.CurrentThread != ownerThread) return userId;
            var key = VarnoPrefs.GetLoginUserID(Config.ContextId);
            var stored = prefs.GetInt(key, 0);
            if (stored == 0)
            {
                var text = prefs.GetString(key, "");
                if (text.Length > 0 && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
                {
                    stored = parsed;
                    prefs.SetInt(key, stored);
                }
            }
            userId = stored;
            if (stored != 0) analytics.SetUserId(stored.ToString(CultureInfo.InvariantCulture));
            return stored;
        }
        set
        {
            userId = value;
            prefs.SetInt(VarnoPrefs.GetLoginUserID(Config.ContextId), value);
            analytics.SetUserId(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void OnConnectionSucceeded()
    {
        JustRegistered = false;
        loginAttempt = 0;
        connectionGeneration++;
        if (AutoLogin) Authorize();
    }

    private void OnConnectionFailed(bool willRestore) => connectionGeneration++;

    public void Authorize()
    {
        var communicator = Communicator;
        if (communicator is not { Connected: true, LoggedIn: false }) return;
        logger.Trace($"({communicator.InstanceId}) Authorize");
        if (UseDefaultBindings) InitDefaultBindings();
        if (!LoginWithInternalAuthData()) RegisterAndLogin();
    }

    /// <summary>Sends "user.login" with the stored credentials; false when there are none.</summary>
    public bool LoginWithInternalAuthData()
    {
        var uid = VarnoCredentials.ReadUid(prefs, Config.ContextId);
        if (uid.Length == 0) return false;
        var password = VarnoCredentials.ReadPassword(prefs, Config.ContextId);
        if (password.Length == 0) return false;

        var data = NewRequestData();
        data["login"] = uid;
        data["auth"] = password;
        data["version"] = VarnoClient.VARNO_VERSION;
        data["appInfo"] = Config.AppInfo;
        AddLoginFlags(data);
        var clock = Communicator?.TimeProvider ?? VarnoServices.Clock;
        var started = clock.GetTimestamp();
        RunAuthRequest(() => new UnauthorizedRequest(Communicator, VarnoMessageTypes.USER_LOGIN, data)
            .Request((code, reply) => OnLoginResponse(code, reply, data, clock.GetElapsedTime(started))));
        return true;
    }

    /// <summary>
    /// Runs <paramref name="action"/> in batch mode and tells the <see cref="LoginRequested"/> subscribers, so the
    /// login request and whatever they send leave together.
    /// </summary>
    public void RunAuthRequest(Action action)
    {
        var communicator = Communicator;
        var wasBatching = communicator?.BatchMode ?? false;
        if (communicator is not null) communicator.BatchMode = true;
        try
        {
            action();
            LoginRequested?.Invoke();
        }
        finally
        {
            if (communicator is not null) communicator.BatchMode = wasBatching;
        }
    }

    private void OnLoginResponse(string errorCode, VarnoObject reply, VarnoObject sent, TimeSpan elapsed)
    {
        analytics.TrackEvent(VarnoMessageTypes.USER_LOGIN, new Dictionary<string, object?>
        {
            ["request_time"] = (long)elapsed.TotalMilliseconds,
        });
        switch (errorCode)
        {
            case VarnoErrorCodes.OK:
            case VarnoErrorCodes.ALREADY_LOGGED_IN:
                UserID = reply.SafeGetValue("id", 0);
                StartBindings();
                UserName = sent.SafeGetString("name", null);
                AutoLogin = true;
                loginAttempt = 0;
                RaiseLoginSucceededEvent();
                break;
            case VarnoErrorCodes.NO_SUCH_USER:
            case VarnoErrorCodes.LOGIN_DATA_WRONG:
                VarnoCredentials.Delete(prefs, Config.ContextId);
                RegisterAndLogin();
                break;
            case VarnoErrorCodes.USER_ONLINE:
            case VarnoErrorCodes.LOGOUT_IN_PROGRESS:
                if (loginAttempt < MAX_LOGIN_RETRIES) DelayedAuthorize().Forget();
                else Communicator?.Disconnect();
                break;
            default:
                logger.Error($"({Communicator?.InstanceId}) {VarnoMessageTypes.USER_LOGIN} - Unexpected error code: {errorCode}");
                Communicator?.Disconnect();
                break;
        }
    }

    /// <summary>Waits longer with every busy reply of this connection, then tries again while it lasts.</summary>
    public async Task DelayedAuthorize()
    {
        loginAttempt++;
        var generation = connectionGeneration;
        var clock = Communicator?.TimeProvider ?? VarnoServices.Clock;
        await Task.Delay(TimeSpan.FromMilliseconds(loginAttempt * LOGIN_RETRY_DELAY_MS), clock);
        if (generation != connectionGeneration || Communicator is not { Connected: true }) return;
        Authorize();
    }

    /// <summary>Creates the bindings every login starts (none here).</summary>
    protected virtual void InitDefaultBindings() { }

    /// <summary>Gathers the device-level ids and registers a new account with them.</summary>
    protected abstract void RegisterAndLogin();

    /// <summary>
    /// Asks <paramref name="fetcher"/> for its id without waiting for it to initialise and adds it to
    /// <paramref name="providers"/> when there is one; finishes when the fetcher has answered.
    /// </summary>
    public Task FetchLoginId(string provider, AuthIdFetcher fetcher, List<VarnoObject> providers)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        fetcher.Fetch(false, id =>
        {
            if (!string.IsNullOrEmpty(id))
                providers.Add(new VarnoObject { ["provider"] = provider, ["login"] = Config.ContextId + id });
            done.TrySetResult();
        });
        return done.Task;
    }

    public void RequestRegisterAndLogin(List<VarnoObject> providers)
    {
        var data = NewRequestData();
        data["version"] = VarnoClient.VARNO_VERSION;
        data["appInfo"] = Config.AppInfo;
        data["ckey"] = Config.ClientKey;
        data["auths"] = providers.Cast<object?>().ToList();
        AddLoginFlags(data);
        RunAuthRequest(() => new UnauthorizedRequest(Communicator, VarnoMessageTypes.AUTH_REGISTER_AND_LOGIN)
            .Request(data, OnRegisterResponse));
    }

    private void OnRegisterResponse(string errorCode, VarnoObject reply)
    {
        if (errorCode != VarnoErrorCodes.OK) return;
        UserID = reply.SafeGetValue("id", 0);
        StoreIssuedCredentials(reply, VarnoMessageTypes.AUTH_REGISTER_AND_LOGIN);
        JustRegistered = reply.SafeGetValue("registrationDone", false);
        if (reply.TryGetValue("authsBinded", out var bound) && bound is System.Collections.IList list)
            foreach (var element in list)
            {
                if (element is not IDictionary<string, object?> entry) continue;
                var provider = VarnoObject.SafeGetString(entry, "provider", null);
                if (string.IsNullOrEmpty(provider)) continue;
                var binding = bindings.FirstOrDefault(b => string.Equals(b.ProviderId, provider, StringComparison.Ordinal));
                if (binding is not null) binding.SetBindDoneFlag(true, true);
                else prefs.SetInt(VarnoPrefs.GetAuthBindDone(Config.ContextId) + provider, 1);
            }
        StartBindings();
        RaiseLoginSucceededEvent();
    }

    public void SetAuthData(string uid, string password)
    {
        VarnoCredentials.Write(prefs, Config.ContextId, uid, password);
        prefs.Save();
    }

    // An "ok" reply without a uid and a password would leave the account unreachable, or erase the one stored;
    // the credentials already held are kept instead.
    private bool StoreIssuedCredentials(VarnoObject reply, string messageType, Action? beforeStoring = null)
    {
        var uid = reply.SafeGetString("uid", "") ?? "";
        var password = reply.SafeGetString("password", "") ?? "";
        if (uid.Length > 0 && password.Length > 0)
        {
            beforeStoring?.Invoke();
            SetAuthData(uid, password);
            return true;
        }
        logger.Error($"({Communicator?.InstanceId}) {messageType} - Reply without uid or password, the stored credentials are kept");
        return false;
    }

    public void StartBindings()
    {
        foreach (var binding in bindings.ToArray()) binding.Start();
    }

    public void BindAll()
    {
        foreach (var binding in bindings.ToArray()) binding.Bind(null);
    }

    public void ClearAllBindings()
    {
        foreach (var binding in bindings.ToArray()) binding.SetBindDoneFlag(false, true);
    }

    /// <summary>
    /// Exchanges a restore token for the credentials of the account it belongs to; they are used at the next
    /// login. The callback is told whether new credentials were stored.
    /// </summary>
    public void ClaimRestoreToken(string token, Action<bool>? callback)
    {
        if (Communicator is null)
        {
            callback?.Invoke(false);
            return;
        }
        var data = new VarnoObject { ["ckey"] = Config.ClientKey, ["token"] = token };
        new UnauthorizedRequest(Communicator, VarnoMessageTypes.AUTH_RESTORE, data).Request((code, reply) =>
        {
            var stored = code == VarnoErrorCodes.OK && StoreIssuedCredentials(reply, VarnoMessageTypes.AUTH_RESTORE, () =>
            {
                ClearAllBindings();
                UserID = 0;
            });
            callback?.Invoke(stored);
        });
    }

    /// <summary>
    /// Takes over the account bound to <paramref name="binding"/>'s provider: stores its credentials, ends this
    /// context with <paramref name="destroyContext"/> and, a moment later, starts it anew with
    /// <paramref name="startContext"/>, which logs in to that account.
    /// </summary>
    public void ReloginTo(AuthBinding binding, Action? destroyContext, Action? startContext)
    {
        binding.ResetAuth(_ => ContinueRelogin(binding, destroyContext, startContext).Forget());
    }

    private async Task ContinueRelogin(AuthBinding binding, Action? destroyContext, Action? startContext)
    {
        ClearAllBindings();
        destroyContext?.Invoke();
        binding.SetBindDoneFlag(false, true);
        userId = 0;
        var clock = Communicator?.TimeProvider ?? VarnoServices.Clock;
        await Task.Delay(TimeSpan.FromMilliseconds(RELOGIN_DELAY_MS), clock);
        startContext?.Invoke();
    }

    /// <summary>Called by a binding whose provider id belongs to another account.</summary>
    public void OnAccountBindingCollision(AuthBinding binding, string userName)
    {
        if (AutomaticallyBindCollisions)
        {
            binding.Bind(null);
            return;
        }
        AccountBindingCollision?.Invoke(binding, userName);
    }

    /// <summary>The binding of type <typeparamref name="T"/> (or derived), made and added when missing and <paramref name="create"/>.</summary>
    public T? GetBinding<T>(bool create) where T : AuthBinding
    {
        var found = FindBinding<T>(true);
        if (found is not null || !create) return found;
        var made = CreateBinding<T>();
        bindings.Add(made);
        return made;
    }

    /// <summary>The first binding of exactly type <typeparamref name="T"/>, else, with <paramref name="tryBaseClasses"/>, the first one that is a <typeparamref name="T"/>.</summary>
    public T? FindBinding<T>(bool tryBaseClasses) where T : AuthBinding
    {
        foreach (var binding in bindings)
            if (binding.GetType() == typeof(T)) return (T)binding;
        if (!tryBaseClasses) return null;
        foreach (var binding in bindings)
            if (binding is T typed) return typed;
        return null;
    }

    /// <summary>A new <typeparamref name="T"/> made with this subsystem's communicator and configuration.</summary>
    public T CreateBinding<T>() where T : AuthBinding
    {
        var constructor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.Public, [typeof(VarnoCommunicator), typeof(AuthSubsystem), typeof(VarnoConfig)]);
        if (constructor is null || typeof(T).IsAbstract) throw new ArgumentException("Unsupported contructor", nameof(T));
        return (T)constructor.Invoke([Communicator, this, Config]);
    }

    /// <summary>Adds a binding made elsewhere (the default bindings of a subclass).</summary>
    protected void AddBinding(AuthBinding binding) => bindings.Add(binding);

    /// <summary>Raises <see cref="LoginSucceeded"/> on the main thread, handler by handler.</summary>
    public void RaiseLoginSucceededEvent()
    {
        if (LoginSucceeded is null) return;
        mainThreadRunner.RunInMainThread(() => RaiseEvent(LoginSucceeded));
    }

    /// <summary>Raises any event handler by handler; a failing handler is logged and the others still run.</summary>
    public void RaiseEvent(Delegate? handlers, params object?[] args)
    {
        eventRaiser ??= new SafeEventRaiser((handler, ex) =>
            logger.Trace($"RaiseEvent - Error in the handler {handler.Method.Name}: {ex}"));
        eventRaiser.RaiseEvent(handlers, args);
    }

    // The configured login parameters, copied, so the keys set for one request never reach the configuration.
    private VarnoObject NewRequestData() => Config.LoginParameters is { } parameters ? new VarnoObject(parameters) : new VarnoObject();

    // Packed replies are asked for only when this client can unpack them, whatever the login parameters say.
    private void AddLoginFlags(VarnoObject data)
    {
        data["flagAutoJoinRoom"] = true;
        if (Config.CompressionEnabled) data["flagCanPack"] = true;
        else data.Remove("flagCanPack");
    }
}
