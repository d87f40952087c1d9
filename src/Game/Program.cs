using Tamsel.Engine;
using Tamsel.Engine.Raylib;
using Tamsel.Platform.Notifications;
using Tamsel.Platform.Push;

namespace Tamsel;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args);
        if (options.Problems.Count > 0)
        {
            // Before anything starts: a mistyped option must not run the game on a guess.
            Console.Error.WriteLine("tamsel: " + options.Problems[0]);
            Console.Error.Write(LaunchOptions.Usage);
            return LaunchOptions.UsageExitCode;
        }
        if (options.Help)
        {
            Console.Out.Write(LaunchOptions.Usage);
            return 0;
        }
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine("tamsel: " + noDisplay);
            return 1;
        }

        var (settings, screen) = options.Apply(Path.Combine(AppContext.BaseDirectory, "content"));
        var dataFolder = UsableDataFolder(Application.PersistentDataPath);
        using var loop = new EngineLoop(new EngineLoopOptions
        {
            ScreenSize = screen,
            Settings = settings,
            DataFolder = dataFolder,
            DragThreshold = settings.GetFloat("dragThreshold", 10f),
        });
        // The backend client runs on the loop's clock and seeded random source, handed to it here.
        Corvane.Varno.EngineVarnoServicesFactory.UseEngine(loop.TimeProvider, loop.Random.Raw, () => loop.Preferences, settings);
        ComponentRegistry.RegisterAssembly(typeof(GameLoader).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(Corvane.Framework.ATTInitializer).Assembly);
        UserInterface.Of(loop).LoadContent(Application.StreamingAssetsPath);
        if (!GameScenes.Register(loop.Scenes, Application.StreamingAssetsPath)) return 3;
        loop.Scenes.LoadScene(GameScenes.First);

        DesktopWindow window;
        try
        {
            window = new DesktopWindow(loop, new WindowOptions
            {
                Frames = options.Frames,
                Screenshot = options.Screenshot,
                FontPath = settings.GetString("fontPath"),
                ScreenshotFolder = Path.Combine(Application.PersistentDataPath, "screenshots"),
                KeyHooks = DeveloperKeys(),
            });
        }
        catch (InvalidOperationException ex)
        {
            Debug.LogError(ex.Message);
            return 2;
        }
        using (window)
        {
            window.Run();
            Debug.Log($"{window.FramesRun} frames at {window.AverageFps:0.0} frames per second");
        }
        return 0;
    }

    /// <summary>
    /// The developer keys the window adds to its F1 table: what a phone's notification tray and the remote services
    /// would bring (a tapped push notification, the earliest local notification opened, a remote-config update).
    /// </summary>
    internal static KeyHook[] DeveloperKeys() =>
    [
        new KeyHook(Key.F5, "push notification tapped", () => OneSignalSdk.Current.Click(OneSignalSdk.SamplePayload)),
        new KeyHook(Key.F6, "earliest local notification opened", () => LocalNotificationsManager.OpenEarliestInRunningGame()),
        new KeyHook(Key.F7, "remote config update", Corvane.Framework.FirebaseHelper.RaiseConfigUpdate),
    ];

    /// <summary>The data folder, or a temporary one when it cannot be created or written (the game still starts).</summary>
    private static string UsableDataFolder(string folder)
    {
        var (usable, problem) = DataFolder.Settle(folder, Path.Combine(Path.GetTempPath(), "tamsel-data"));
        if (problem is null) return usable;
        Debug.LogError(problem);
        Application.PersistentDataPath = usable;
        return usable;
    }
}
