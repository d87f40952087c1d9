using Tamsel.Engine;
using Tamsel.Platform.Firebase;

namespace Corvane.Framework.Firebase;

/// <summary>
/// Starts the SDK once, giving its dependency check at most 3000 ms before reporting itself initialised;
/// fetches and activates remote values on request; listens for real-time updates; keeps the analytics user id
/// until the SDK can take it. The SDK's continuations run on worker threads (nothing here returns to the
/// caller's context after an await); every callback is handed to the main thread, the worker waiting until it
/// has run. Callback lists are one-shot: a list is emptied when it is invoked.
/// </summary>
public sealed class FirebaseWrapper : IFirebaseWrapper
{
    public enum State
    {
        Initialization = 0,
        Initialized = 1,
        FetchingStarted = 2,
        FetchingFinished = 3,
    }

    private const int DependencyCheckTimeoutMilliseconds = 3000;

    private readonly FirebaseSdk _sdk;
    private readonly TimeProvider _time;

    // Guards the flags and lists that the SDK start writes on a worker while Init and FetchConfig use them on
    // the main thread; in particular it makes a fetch asked for during the start begin exactly once.
    private readonly object _gate = new();

    private volatile bool _available;
    private volatile bool _fetched;
    private Action? onInitializedCallback;
    private Action? onFetchedCallback;
    private TaskScheduler? mainThreadScheduler;
    private bool initializationStarted;
    private string? userId;
    private State state = State.Initialization;
    private bool startFetching;

    public FirebaseWrapper(FirebaseSdk sdk, TimeProvider time)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        _time = time ?? throw new ArgumentNullException(nameof(time));
    }

    public bool Available => _available;

    public bool Fetched => _fetched;

    public bool Initialized
    {
        get
        {
            lock (_gate)
                return state != State.Initialization;
        }
    }

    internal State CurrentState
    {
        get
        {
            lock (_gate)
                return state;
        }
    }

    public void Init(Action? callback)
    {
        var launch = false;
        var alreadyInitialized = false;
        lock (_gate)
        {
            alreadyInitialized = state != State.Initialization;
            if (!alreadyInitialized)
            {
                mainThreadScheduler ??= ActionUtility.CaptureCurrentScheduler();
                AddOnce(ref onInitializedCallback, callback);
                launch = !initializationStarted;
                initializationStarted = true;
            }
        }
        if (launch)
            _ = StartAsync();
        else if (callback != null && alreadyInitialized)
            _ = InvokeAfterYieldAsync(callback);
    }

    public void FetchConfig(Action? callback)
    {
        bool fetchNow;
        lock (_gate)
        {
            AddOnce(ref onFetchedCallback, callback);
            fetchNow = TryClaimFetch(requested: true);
            if (!fetchNow)
                startFetching = true;
        }
        if (fetchNow)
            _ = FetchAsync();
    }

    public Dictionary<string, object?> GetConfig()
    {
        var config = new Dictionary<string, object?>();
        if (!_available)
            return config;
        foreach (var (key, value) in _sdk.AllValues)
            config[key] = value;
        return config;
    }

    public void SetUserId(string? userId)
    {
        lock (_gate)
            this.userId = userId;
        if (_available)
            PassUserId(userId);
    }

    private void PassUserId(string? id)
    {
        _sdk.SetUserId(id);
        _sdk.SetUserProperty("varno_user_id", id);
    }

    // Under _gate. A fetch starts only from Initialized with the SDK available; claiming moves the state on so
    // that a second request (main thread or the start's worker) cannot start another.
    private bool TryClaimFetch(bool requested)
    {
        if (!requested || state != State.Initialized || !_available)
            return false;
        state = State.FetchingStarted;
        startFetching = false;
        return true;
    }

    private async Task StartAsync()
    {
        try
        {
            var check = CheckDependenciesAsync();
            using (var raceLost = new CancellationTokenSource())
            {
                var delay = Task.Delay(TimeSpan.FromMilliseconds(DependencyCheckTimeoutMilliseconds), _time, raceLost.Token);
                await Task.WhenAny(check, delay).ConfigureAwait(false);
                raceLost.Cancel();
            }
            lock (_gate)
            {
                if (check.IsCompleted)
                    _available = check.Result;
                state = State.Initialized;
            }
            InvokeCallbacks(ref onInitializedCallback, "[FirebaseHelper] InvokeOnInitializedCallback");

            var available = await check.ConfigureAwait(false);
            bool fetchNow;
            string? id;
            lock (_gate)
            {
                _available = available;
                fetchNow = TryClaimFetch(startFetching);
                id = userId;
            }
            if (!available)
                return;
            if (!string.IsNullOrEmpty(id))
                PassUserId(id);
            if (fetchNow)
                await FetchAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    // Any failure, also after a good status (default app, listener), counts as an unavailable SDK so that the
    // start still reports itself initialised.
    private async Task<bool> CheckDependenciesAsync()
    {
        Debug.Log("[FirebaseHelper] CheckAndFixDependenciesAsync - start");
        var status = DependencyStatus.UnavailableInvalid;
        try
        {
            status = await _sdk.CheckAndFixDependenciesAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A throwing check leaves the starting value: unavailable.
        }
        Debug.Log("[FirebaseHelper] CheckAndFixDependenciesAsync - done");
        if (status != DependencyStatus.Available)
        {
            Debug.LogError(string.Format("[{0}] Could not resolve all Firebase dependencies: {1}", "FirebaseHelper", status));
            return false;
        }
        try
        {
            _sdk.CreateDefaultApp();
            _sdk.OnConfigUpdateListener -= OnRemoteConfigUpdate;
            _sdk.OnConfigUpdateListener += OnRemoteConfigUpdate;
            return true;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return false;
        }
    }

    private async Task FetchAsync()
    {
        try
        {
            Debug.Log("[FirebaseHelper] Start fetching config");
            try
            {
                await _sdk.FetchAsync(TimeSpan.Zero).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The fetch status below tells success from failure; a throwing fetch is a failed one.
            }
            lock (_gate)
                state = State.FetchingFinished;
            var success = _sdk.LastFetchStatus == LastFetchStatus.Success;
            Debug.Log("[FirebaseHelper] Config fetching finished: " + (success ? "FETCHED" : "FAILED"));
            if (success)
                await ActivateAndNotifyAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void OnRemoteConfigUpdate(object? sender, ConfigUpdateEventArgs update) => _ = HandleUpdateAsync(update);

    private async Task HandleUpdateAsync(ConfigUpdateEventArgs update)
    {
        try
        {
            if (update.Error != null)
            {
                Debug.Log(string.Format("[{0}] OnRemoteConfigUpdate. Error: {1}", "FirebaseHelper", update.Error));
                return;
            }
            Debug.Log("[FirebaseHelper] OnRemoteConfigUpdate. Updated keys: " + string.Join(", ", update.UpdatedKeys));
            await ActivateAndNotifyAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private async Task ActivateAndNotifyAsync()
    {
        await _sdk.ActivateAsync().ConfigureAwait(false);
        _fetched = true;
        InvokeCallbacks(ref onFetchedCallback, "[FirebaseHelper] InvokeOnFetchedCallback");
    }

    private async Task InvokeAfterYieldAsync(Action callback)
    {
        await Task.Yield();
        Debug.Log("[FirebaseHelper] Init - Already initialized. Invoke callback");
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    // Takes the list (one-shot) and runs it on the main thread; the calling worker waits until it has run.
    private void InvokeCallbacks(ref Action? list, string line)
    {
        Action? taken;
        TaskScheduler? scheduler;
        lock (_gate)
        {
            scheduler = mainThreadScheduler;
            if (scheduler == null || list == null)
                return;
            taken = list;
            list = null;
        }
        Debug.Log(line);
        ActionUtility.RunSynchronously(scheduler, () => ActionUtility.SafeInvoke(taken));
    }

    private static void AddOnce(ref Action? list, Action? callback)
    {
        if (callback == null)
            return;
        list -= callback;
        list += callback;
    }
}
