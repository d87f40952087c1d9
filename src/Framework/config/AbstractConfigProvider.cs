using Tamsel.Engine;

namespace Corvane.Framework.ConfigProvider;

/// <summary>
/// Carries the once-only end of start-up: it comes at the first of the first hand-over of fetched values, the
/// end of the caller's time-out, or the service turning out to be unavailable. Entries are expected on the
/// main thread; the waits resume there.
/// </summary>
public abstract class AbstractConfigProvider : IConfigProvider
{
    private readonly object callbackLock = new();
    private readonly TimeProvider _time;
    private Action? initializationCallback;
    private Action? configUpdatedCallback;
    private bool initialized;

    /// <summary>Stores the callback and starts the service (<see cref="InitService"/>) while being constructed.</summary>
    protected AbstractConfigProvider(Action? initializationCallback) : this(initializationCallback, TimeProvider.System)
    {
    }

    protected AbstractConfigProvider(Action? initializationCallback, TimeProvider time)
    {
        _time = time ?? throw new ArgumentNullException(nameof(time));
        this.initializationCallback = initializationCallback;
        InitService();
    }

    public abstract bool Fetched { get; }

    /// <summary>Start-up is over.</summary>
    protected bool IsInitialized
    {
        get
        {
            lock (callbackLock)
                return initialized;
        }
    }

    public void Fetch(Action? configUpdatedCallback, int timeoutMilliseconds)
    {
        if (configUpdatedCallback != null)
        {
            lock (callbackLock)
            {
                this.configUpdatedCallback -= configUpdatedCallback;
                this.configUpdatedCallback += configUpdatedCallback;
            }
        }
        StartFetching();
        if (timeoutMilliseconds >= 1)
            _ = FinishAfterTimeoutAsync(timeoutMilliseconds);
    }

    public abstract Dictionary<string, object?> GetConfig();

    /// <summary>
    /// Ends start-up: the first call takes and runs the initialisation callback, later calls do nothing.
    /// </summary>
    protected virtual void FinishInitialization()
    {
        Action? taken = null;
        lock (callbackLock)
        {
            if (!initialized)
            {
                taken = initializationCallback;
                initialized = true;
            }
            initializationCallback = null;
        }
        taken?.Invoke();
    }

    protected abstract void InitService();

    protected abstract void StartFetching();

    protected abstract bool GetServiceAvailable();

    /// <summary>For derived providers: the service's start-up has ended. An unavailable service ends start-up
    /// one step of the main loop later.</summary>
    protected void OnServiceInitialized()
    {
        if (GetServiceAvailable())
            return;
        _ = FinishAfterYieldAsync();
    }

    /// <summary>For derived providers: the service has activated freshly fetched values.</summary>
    protected void OnConfigFetched()
    {
        lock (callbackLock)
            configUpdatedCallback?.Invoke();
        FinishInitialization();
    }

    private async Task FinishAfterTimeoutAsync(int timeoutMilliseconds)
    {
        try
        {
            await Task.Delay(TimeSpan.FromMilliseconds(timeoutMilliseconds), _time);
            FinishInitialization();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private async Task FinishAfterYieldAsync()
    {
        try
        {
            await Task.Yield();
            FinishInitialization();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
