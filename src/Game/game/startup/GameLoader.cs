using System.Collections;
using Corvane.Engine;
using Corvane.Framework;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The first scene's loader: boots the remote configuration and analytics, starts reading the level list, waits
/// (frame by frame) for the tracking gate and the configuration, loads the game state, starts the backend
/// connection and loads the main scene. Its object survives scene loads so that its pause hook keeps working.
/// </summary>
public sealed class GameLoader : Behaviour
{
    public enum LoadState { WaitingForTrackingGate, WaitingForConfig, WaitingForMainScene, Finished }

    public bool DebugMode;
    public SceneLoader? sceneLoader;
    public CharactersDatabase? CharacterAssets;
    public static CharactersDatabase? _characterAssets;

    // Runs are numbered: only the run started last may change the level list, so an earlier run that finishes
    // later (the start-up read overtaken by an attribution switch) changes nothing.
    private static int s_lastRun;
    private static int s_runsInFlight;

    public LoadState State { get; private set; } = LoadState.WaitingForTrackingGate;

    /// <summary>True while a level-list read is under way; level loading waits for it.</summary>
    public static bool IsLoadingAssets => s_runsInFlight > 0;

    protected override void Awake()
    {
        if (SceneObject.Transform.Parent is null) SceneObject.DontDestroyOnLoad(SceneObject);
        AppConfig.Instance.AddInitializedCallback();
        _ = LocalNotificationsController.Instance;
        Game.DebugMode = DebugMode;
        if (SceneObject.FindObjectOfType<Corvane.FPSCounter>() is { } fps) fps.Enabled = Game.DebugMode;
        StartCoroutine(StartLoad());
    }

    protected override async void Start()
    {
        _characterAssets = CharacterAssets;
        try { await LoadAssets(Prefs.Store.GetInt("AttributionBalance", 0)); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    protected override void OnApplicationPause(bool paused) => Time.TimeScale = paused ? 0f : 1f;

    public IEnumerator StartLoad()
    {
        State = LoadState.WaitingForTrackingGate;
        while (!ATTInitializer.Ready) yield return null;
        State = LoadState.WaitingForConfig;
        while (!AppConfig.Instance.Initialized) yield return null;

        Game.Load();
        Network.Instance.StartWork();

        var tuner = PerformanceTunerInitializer.Tuner;
        var recording = tuner?.StartRecordingLoadingTime("loading between levels", "main scene");
        var operation = sceneLoader?.LoadSceneAsync();
        State = LoadState.WaitingForMainScene;
        while (operation is not null && !operation.IsDone) yield return null;
        if (tuner is not null && recording is not null) tuner.StopRecordingLoadingTime(recording.Value);
        State = LoadState.Finished;
    }

    /// <summary>
    /// Reads the level list of a variant and the dependency table into fresh structures and puts them in place once
    /// the list was read. A variant whose list is missing falls back to the default list, so a stored variant can
    /// never leave the player with no levels; only a missing default list leaves the list empty.
    /// </summary>
    public static async Task LoadAssets(int balanceId)
    {
        var run = ++s_lastRun;
        s_runsInFlight++;
        try
        {
            Game.Assets = new AssetsDatabase { Characters = _characterAssets };
            StreamingAssetsReader.Initialize();

            var bytes = await StreamingAssetsReader.ReadBytesAsync(LevelContent.ListFile(balanceId));
            if (bytes is null && balanceId != 0)
            {
                Debug.LogError($"Level list of variant {balanceId} is missing; using the default list");
                bytes = await StreamingAssetsReader.ReadBytesAsync(LevelContent.ListFile(0));
            }
            if (run != s_lastRun) return;
            if (bytes is null)
            {
                Game.LevelsNames = [""];
                return;
            }
            var names = LevelContent.ParseLevelsList(bytes);
            Debug.Log("levels list file opened");

            var dependencyBytes = await StreamingAssetsReader.ReadBytesAsync(LevelContent.DependenciesFile);
            if (run != s_lastRun) return;
            Game.LevelsNames = names;
            Game.LevelsDependencies = dependencyBytes is null ? new() : LevelContent.ParseDependencies(dependencyBytes);
            if (dependencyBytes is not null) Debug.Log("dependencies file opened");
            if (Game.Loaded) Game.ClampLevelToList();
        }
        finally { s_runsInFlight--; }
    }

    internal static void ResetStatics()
    {
        _characterAssets = null;
        s_lastRun = 0;
        s_runsInFlight = 0;
    }
}
