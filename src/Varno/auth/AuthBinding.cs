using Corvane.Logging;

namespace Corvane.Varno;

/// <summary>
/// Ties one provider id of this device (device id, advertising id, a provider login) to the account. After each
/// login it checks once whether the id already belongs to an account; an unknown id is bound to this one, an id
/// of another account is reported as a collision. Whether the provider is bound is kept in the preferences, so a
/// bound provider is never checked again. Main thread only.
/// </summary>
public abstract class AuthBinding
{
    public delegate void BindResultCallback(AuthBinding binding, string errorCode);
    public delegate void CheckAuthExistsCallback(AuthBinding binding, bool exists, bool isMe, string userName);

    private bool? bindDone;
    private BindResultCallback? pendingBindCallback;
    private bool started;
    private readonly VarnoCommunicator? communicator;
    private readonly AuthSubsystem authSubsystem;
    private readonly VarnoConfig config;
    private readonly ISharedPrefs prefs;
    private readonly ILogger logger;

    protected AuthBinding(string providerId, AuthIdFetcher? fetcher, VarnoCommunicator? communicator, AuthSubsystem authSubsystem, VarnoConfig config)
    {
        ProviderId = providerId;
        Fetcher = fetcher;
        this.communicator = communicator;
        this.authSubsystem = authSubsystem;
        this.config = config;
        prefs = VarnoServices.SharedPrefs;
        logger = VarnoServices.LogService.GetLogger(GetType().Name);
        // A wait for an id that never comes must not outlive the connection it was started for.
        if (communicator is not null && fetcher is not null)
        {
            fetcher.Clock = communicator.TimeProvider;
            communicator.PreDestroy += fetcher.StopWaiting;
        }
        if (IsBindDone) OnBindDone();
    }

    public string ProviderId { get; }
    public AuthIdFetcher? Fetcher { get; }
    public string BindDonePrefsKey => VarnoPrefs.GetAuthBindDone(config.ContextId) + ProviderId;

    protected ILogger Logger => logger;

    public bool IsBindDone
    {
        get => bindDone ??= prefs.GetInt(BindDonePrefsKey, 0) == 1;
        set => SetBindDoneFlag(value, true);
    }

    public void SetBindDoneFlag(bool value, bool invokeCallback)
    {
        if (value == IsBindDone) return;
        logger.Trace(string.Format("({0}) Set bind done flag to {1}", ProviderId, value));
        bindDone = value;
        if (value) prefs.SetInt(BindDonePrefsKey, 1);
        else prefs.DeleteKey(BindDonePrefsKey);
        if (value && invokeCallback) OnBindDone();
    }

    /// <summary>Checks the provider id once per lifetime of the auth subsystem (called after every login).</summary>
    public void Start()
    {
        if (started)
        {
            logger.Trace("Start - Already started");
            return;
        }
        started = true;
        logger.Trace("Start");
        if (Fetcher is null || IsBindDone) return;
        logger.Trace("Fetch");
        Fetcher.Fetch(true, OnIdFetched);
    }

    public void OnIdFetched(string? uid)
    {
        logger.Trace("OnIdFetched: " + LoggedId.Of(uid));
        if (!string.IsNullOrEmpty(uid) && !IsBindDone) CheckAuthExists(uid, null);
    }

    /// <summary>Whether the provider id, fetched now, belongs to an account (and to this one).</summary>
    public void CheckAuthExists(CheckAuthExistsCallback? callback)
    {
        Fetcher?.Fetch(false, id => CheckAuthExists(id ?? "", callback));
    }

    public virtual void CheckAuthExists(string userId, CheckAuthExistsCallback? callback)
    {
        var login = GetContextBoundUserId(userId);
        logger.Trace("(" + ProviderId + ") CheckAuthExists " + config.ContextId + LoggedId.Of(userId));
        var data = new VarnoObject
        {
            ["ckey"] = config.ClientKey,
            ["provider"] = ProviderId,
            ["login"] = login,
        };
        var me = authSubsystem.UserID;
        if (me != 0) data["userID"] = me;
        new UnauthorizedRequest(communicator, VarnoMessageTypes.AUTH_EXISTS, data)
            .Request((code, reply) => OnCheckAuthExistsResponse(code, reply, callback));
    }

    public void OnCheckAuthExistsResponse(string errorCode, VarnoObject data, CheckAuthExistsCallback? callback)
    {
        var exists = errorCode == VarnoErrorCodes.OK;
        var isSame = data.SafeGetValue("isSame", false);
        var name = data.SafeGetString("name", "") ?? "";
        if (isSame) SetBindDoneFlag(true, true);
        callback?.Invoke(this, exists, isSame, name);
        if (communicator is not { LoggedIn: true }) return;
        if (!exists)
        {
            Bind(null);
            return;
        }
        if (isSame) return;
        logger.Trace("(" + ProviderId + ") OnCheckAuthExistsResponse - another account found - InvokeAccountBindingCollisionEvent");
        authSubsystem.OnAccountBindingCollision(this, name);
    }

    /// <summary>
    /// Binds the provider id to the logged-in account. The callback (replacing one still pending) is called with
    /// the reply's code; it stays pending while there is no id or no stored credentials to bind with.
    /// </summary>
    public void Bind(BindResultCallback? callback)
    {
        pendingBindCallback = callback;
        if (IsBindDone)
        {
            InvokeBindResultCallback(VarnoErrorCodes.OK);
            return;
        }
        var uid = VarnoCredentials.ReadUid(prefs, config.ContextId);
        var password = VarnoCredentials.ReadPassword(prefs, config.ContextId);
        var id = Fetcher?.Value;
        if (uid.Length == 0 || password.Length == 0 || string.IsNullOrEmpty(id)) return;

        var data = new VarnoObject
        {
            ["ckey"] = config.ClientKey,
            ["provider"] = ProviderId,
            ["login"] = config.ContextId + id,
            ["loginInt"] = uid,
            ["authInt"] = password,
        };
        var providerSecret = GetAuthPassword();
        if (!string.IsNullOrEmpty(providerSecret))
        {
            LogRedaction.AddSecret(providerSecret);
            data["auth"] = providerSecret;
        }
        if (logger.IsEnabled(LogLevel.Trace))
        {
            // The password and the provider token stay out of the line, and the id shows only in part.
            var shown = new VarnoObject(data) { ["login"] = config.ContextId + LoggedId.Of(id) };
            shown.Remove("authInt");
            shown.Remove("auth");
            logger.Trace("(" + ProviderId + ") send user.bind " + LogRedaction.Excerpt(shown.ToJSONString()));
        }
        new UnauthorizedRequest(communicator, VarnoMessageTypes.AUTH_BIND, data).Request(OnBindResponse);
    }

    public virtual void OnBindResponse(string errorCode, VarnoObject data)
    {
        logger.Trace("(" + ProviderId + ") OnBindResponse - " + errorCode);
        if (errorCode == VarnoErrorCodes.OK) SetBindDoneFlag(true, true);
        InvokeBindResultCallback(errorCode);
    }

    public virtual void InvokeBindResultCallback(string errorCode)
    {
        logger.Trace("(" + ProviderId + ") InvokeBindResultCallback - " + errorCode);
        var callback = pendingBindCallback;
        if (callback is null) return;
        pendingBindCallback = null;
        callback(this, errorCode);
    }

    /// <summary>Fetches the credentials of the account this provider id is bound to and stores them in place of ours.</summary>
    public void ResetAuth(Action<string>? callback)
    {
        var secret = GetAuthPassword();
        LogRedaction.AddSecret(secret);
        var data = new VarnoObject
        {
            ["ckey"] = config.ClientKey,
            ["provider"] = ProviderId,
            ["login"] = GetUserId(),
            ["auth"] = secret,
        };
        new UnauthorizedRequest(communicator, VarnoMessageTypes.AUTH_RESET, data).Request((code, reply) =>
        {
            var uid = reply.SafeGetString("uid", "") ?? "";
            var password = reply.SafeGetString("password", "") ?? "";
            if (code == VarnoErrorCodes.OK && uid.Length > 0 && password.Length > 0)
                VarnoCredentials.Write(prefs, config.ContextId, uid, password);
            callback?.Invoke(code);
        });
    }

    /// <summary>Called whenever the binding becomes bound (and at construction when it already is).</summary>
    public virtual void OnBindDone() { }

    /// <summary>Forgets the pending bind callback.</summary>
    public void DisposeCallback() => pendingBindCallback = null;

    public string GetUserId() => config.ContextId + (Fetcher?.Value ?? "");

    public string GetContextBoundUserId(string uid) => config.ContextId + uid;

    /// <summary>The provider's own secret sent with a bind or reset; "" for providers without one.</summary>
    public virtual string GetAuthPassword() => "";
}
