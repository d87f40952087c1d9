using System.Collections.Concurrent;
using System.Diagnostics;
using Corvane.Varno;
using Corvane.Varno.Api;
using Tamsel.Engine;
using Tamsel.Platform;
using Varno.TestServer;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests.Meta;

/// <summary>
/// The game's runs against the loopback backend. The backend outlives the runs (a run is one install, on a data
/// folder of its own) and can be stopped and started again on its port with its accounts kept, as an outage
/// would. Frames move the virtual clock; while the backend owes an answer (a connection opening, a request sent)
/// they are paced slower than the wall clock, so no deadline passes while the answer is on its way.
/// </summary>
internal sealed class BackendRig : IDisposable
{
    private static readonly TimeSpan wallBound = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan owedSpell = TimeSpan.FromMilliseconds(25);

    private readonly string stateFile = Path.Combine(Path.GetTempPath(), "tamsel-backend-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly List<string> folders = new();
    private int port;

    public TestBackend? Backend { get; private set; }

    /// <summary>The backend's log lines across its restarts.</summary>
    public ConcurrentQueue<string> BackendLog { get; } = new();

    public GameFixture? Run { get; private set; }

    public HeadlessHost Host => Run!.Host;

    public VarnoApiContext? Context => VarnoApiContext.GetInstance(null, false);

    public void StartBackend()
    {
        Backend = Task.Run(() => TestBackend.StartAsync(new TestBackendOptions
        {
            Port = port,
            Udp = false,
            StateFile = stateFile,
            Log = BackendLog.Enqueue,
        })).GetAwaiter().GetResult();
        port = Backend.Port;
    }

    public void StopBackend()
    {
        var backend = Backend!;
        Backend = null;
        Task.Run(() => backend.DisposeAsync().AsTask()).Wait(wallBound);
    }

    /// <summary>A fresh data folder (a new install); <paramref name="prepare"/> may put files in it first.</summary>
    public string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tamsel-install-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        folders.Add(folder);
        return folder;
    }

    /// <summary>
    /// Starts a run of the game in <paramref name="folder"/> pointed at the backend's port (whether it is up or
    /// not), with the remote configuration fetched; <paramref name="prepare"/> runs first (remote values, stored
    /// progress).
    /// </summary>
    public GameFixture StartRun(string folder, Action<GameFixture>? prepare = null)
    {
        if (port == 0) throw new InvalidOperationException("start the backend once first, so its port is known");
        Run = new GameFixture(dataFolder: folder);
        EngineVarnoServicesFactory.UseEngine(Host.Clock, Host.Loop.Random.Raw, () => Host.Loop.Preferences);
        Host.Loop.Settings.Set(BackendSettings.LiveUrl, $"ws://127.0.0.1:{port}/");
        Host.Loop.Settings.Set(BackendSettings.LiveClientKey, "client-test");
        prepare?.Invoke(Run);
        Run.FetchedConfig();
        GameState.Load();
        Network.Instance.StartWork();
        return Run;
    }

    /// <summary>Ends the run as quitting the game would: the context is disposed and the preferences are saved.</summary>
    public void EndRun()
    {
        if (Run is null) return;
        try
        {
            Context?.Dispose();
            Host.Loop.Preferences?.Save();
        }
        finally
        {
            Run.Dispose();
            Run = null;
        }
    }

    /// <summary>Frames until <paramref name="condition"/> holds, paced while the backend owes an answer.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            PaceWhileOwed();
            Host.Step();
        }
        return condition();
    }

    /// <summary>
    /// Waits on the wall clock, with no frames, for what only the sockets bring and no reply is owed for (a dropped
    /// connection being noticed): the main thread takes it in as it comes.
    /// </summary>
    public bool WaitForSockets(Func<bool> condition)
    {
        var context = Host.Loop.MainThreadContext;
        var wall = Stopwatch.StartNew();
        while (!condition() && wall.Elapsed < wallBound)
            if (context.WaitForWork(TimeSpan.FromMilliseconds(5))) context.RunOne();
        return condition();
    }

    /// <summary>Frames for <paramref name="seconds"/> of game time, paced as <see cref="Until"/> does.</summary>
    public void Play(double seconds) => Until(() => false, (int)Math.Ceiling(seconds * 60));

    // The client's transport loops poll on the virtual clock, so it must keep moving for an answer to be read at
    // all; while one is owed, a frame goes only after a spell of wall time, so the virtual clock runs slower than
    // the real one and no deadline passes while the answer is on its way.
    private void PaceWhileOwed()
    {
        if (Context?.Communicator is not { AwaitingServer: true }) return;
        var context = Host.Loop.MainThreadContext;
        var spell = Stopwatch.StartNew();
        while (spell.Elapsed < owedSpell)
            if (context.WaitForWork(TimeSpan.FromMilliseconds(2))) context.RunOne();
    }

    /// <summary>The stored account of the data folder of a run that has ended: its uid and password.</summary>
    public static (string Uid, string Password) StoredAccount(string folder)
    {
        var prefs = new PreferenceStore(folder);
        var password = FileCredentialStore.InFolder(folder).Get(VarnoPrefs.GetAuthKey(""));
        return (prefs.GetString(VarnoPrefs.GetAuthUID(""), ""), password ?? "");
    }

    /// <summary>Puts an account's credentials into a fresh data folder, as moving them to another device would.</summary>
    public static void StoreAccount(string folder, (string Uid, string Password) account)
    {
        var prefs = new PreferenceStore(folder);
        prefs.SetString(VarnoPrefs.GetAuthUID(""), account.Uid);
        prefs.Save();
        FileCredentialStore.InFolder(folder).Set(VarnoPrefs.GetAuthKey(""), account.Password);
    }

    /// <summary>An int attribute as the backend holds it for the account; null when it holds none.</summary>
    public long? ServerAttribute(string uid, string key)
    {
        var user = Backend!.Users.FindByUid(uid);
        return user is null || Backend.Users.GetAttribute(user.Id, key) is not { } value ? null : Convert.ToInt64(value);
    }

    public void Dispose()
    {
        try { EndRun(); }
        finally
        {
            if (Backend is not null) StopBackend();
            foreach (var folder in folders)
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            File.Delete(stateFile);
        }
    }
}
