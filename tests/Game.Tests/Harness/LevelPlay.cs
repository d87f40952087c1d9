using System.Numerics;
using Tamsel.Engine;
using GameState = Tamsel.Game;

namespace Tamsel.GameTests.Harness;

/// <summary>
/// One play session in the headless host: the game state loaded from a fresh (or kept) data folder, the level
/// list of the session's packaged content, and the game's main scene in a <see cref="PlayScene"/>. Scripts drive
/// it with taps, drags, fingers, keys and device state, frame by frame, and read what the player would see.
/// </summary>
public sealed class LevelPlay : IDisposable
{
    private readonly HarnessContent content;
    private readonly string dataFolder;
    private readonly Action<GameFixture>? configure;
    private readonly Vector2? screenSize;
    private readonly double? frameStep;
    private readonly bool startScreen;

    /// <param name="levels">The level list, level 1 first: bundle names of content/ or of <see cref="FixtureLevels"/>.</param>
    /// <param name="configure">Runs before the game state loads: remote values, stored preferences, advert service.</param>
    /// <param name="startScreen">Whether the start screen runs as in the game (see <see cref="PlayScene"/>).</param>
    /// <param name="screenSize">The phone's logical screen; 1080 × 1920 when none.</param>
    /// <param name="frameStep">The length of a frame in seconds (the device's frame rate); 1/60 s when none.</param>
    public LevelPlay(IReadOnlyList<string> levels, Action<GameFixture>? configure = null, bool startScreen = false, Vector2? screenSize = null,
        double? frameStep = null)
    {
        this.screenSize = screenSize;
        this.frameStep = frameStep;
        content = new HarnessContent(levels);
        dataFolder = Path.Combine(Path.GetTempPath(), "tamsel-play-data-" + Guid.NewGuid().ToString("N"));
        this.configure = configure;
        this.startScreen = startScreen;
        Boot();
    }

    public static LevelPlay Of(params string[] levels) => new(levels);

    public GameFixture Fixture { get; private set; } = null!;
    public PlayScene Scene { get; private set; } = null!;
    public HeadlessHost Host => Fixture.Host;
    public DeviceState Device => Host.Device;
    public GameScreen Screen => Scene.Screen;

    /// <summary>The level object shown, or none.</summary>
    public GameLevel? Level => Screen.mGameLevel;
    public bool LevelActive => Level?.LevelActive ?? false;
    public int LevelNumber => GameState.Level;
    public int MaxLevel => GameState.MaxLevel;

    public IReadOnlyList<string> Messages => Scene.Recorder.Messages;
    public int Count(string message) => Messages.Count(m => m == message);
    public bool Won => Count(GameScreen.LevelWinMessage) > 0;

    public bool PlayViewShown => Scene.PlayView.IsVisible;
    public bool WinViewShown => Scene.WinView.IsVisible;
    public bool StartViewShown => Scene.StartView.IsVisible;
    public bool WrongSignShown => Screen.WrongSign!.ActiveSelf;
    public bool CorrectSignShown => Screen.CorrectSign!.ActiveSelf;
    public bool PreloaderShown => Screen.Preloader!.ActiveSelf;
    public int Vibrations => Device.VibrationCount;

    /// <summary>Level resets that reached the props of the scene.</summary>
    public int Resets => Scene.Resets.Count;

    public IEnumerable<string> Log => Fixture.LogTexts;

    /// <summary>Shows the play view on level <paramref name="number"/>, as the level map does.</summary>
    public void Open(int number)
    {
        GameState.Level = number;
        Send("OnBtnLevel");
    }

    /// <summary>Shows the play view on the first level of the list with that bundle name.</summary>
    public void Open(string levelName)
    {
        var index = GameState.LevelsNames!.IndexOf(levelName);
        if (index <= 0) throw new ArgumentException($"\"{levelName}\" is not in the level list", nameof(levelName));
        Open(index);
    }

    /// <summary>
    /// The play view shown with its level disposed, and in the level's place a new empty object "code_level" for a
    /// test to build its own level or props in.
    /// </summary>
    public SceneObject ClearForCodeLevel()
    {
        Scene.PlayView.Show(instant: true);
        Step();
        Screen.DisposeLevel();
        return new SceneObject("code_level", Screen.LevelContainer);
    }

    /// <summary>The win window's way on: the play view again, on the current level.</summary>
    public void Continue() => Send("OnBtnLevel");

    /// <summary>The quit button.</summary>
    public void Quit() => Send("OnGameExit");

    /// <summary>The restart button.</summary>
    public void Restart() => Screen.RestartLevel();

    public void Send(string message) => UserInterface.Of(Host.Loop).Messages.Send(message);

    /// <summary>
    /// Opens the tip window over the level in play with its first <paramref name="tips"/> tips bought, as a player
    /// who bought them sees it (no tip money is taken), and lets it come to rest.
    /// </summary>
    public TipWindow ShowTips(int tips)
    {
        if (Level is not { } level) throw new InvalidOperationException("no level in play");
        if (tips < 1 || tips > level.Tips.Length)
            throw new ArgumentOutOfRangeException(nameof(tips), tips, $"{level.Name} has {level.Tips.Length} tips");
        Screen.LevelTipsBought = tips;
        Screen.RefreshTipButton();
        Send(GameScreen.TipMessage);
        StepSeconds(1);
        return SceneObject.FindObjectOfType<TipWindow>() ?? throw new InvalidOperationException("the tip window did not open");
    }

    /// <summary>Closes the tip window and lets the level come to rest again.</summary>
    public void HideTips()
    {
        SceneObject.FindObjectOfType<TipWindow>()?.Hide();
        StepSeconds(1);
    }

    /// <summary>
    /// Ends the level in play as won, the way its own win does (the correct sign, then the win view), and lets
    /// the window that follows come to rest: the win window, or none (null) after the list's last level, which
    /// ends in the final window instead.
    /// </summary>
    public WinWindow? ShowWin()
    {
        if (Level is null) throw new InvalidOperationException("no level in play");
        var last = LevelNumber == GameState.FinalLevel;
        Screen.FinishLevel();
        if (!Host.StepUntil(() => Level is null && (last ? SceneObject.FindObjectOfType<GameFinalWindow>() is not null : WinViewShown), 300))
            throw new InvalidOperationException(last ? "the final window never showed" : "the win view never showed");
        StepSeconds(1);
        if (last) return null;
        return Scene.WinView.SceneObject.GetComponent<WinWindow>() ?? throw new InvalidOperationException("the win view holds no win window");
    }

    /// <summary>Ends the process and starts the game again on the same data folder and content.</summary>
    public void RestartGame()
    {
        Fixture.Dispose();
        Boot();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    // Input. Names are looked up in the level first, then in the whole scene; positions are world points.

    public void Tap(string name) => Host.Tap(Center(name));

    public void Tap(Vector2 position, int finger = 0) => Host.Tap(position, finger);

    /// <summary>Presses a finger on the named object, holds it for <paramref name="seconds"/> of game time, lifts it.</summary>
    public void Hold(string name, double seconds, int finger = 0)
    {
        Host.PointerDown(finger, Center(name));
        Host.StepSeconds(seconds);
        Host.PointerUp(finger);
        Host.Step();
    }

    public void Drag(string from, string to, int frames = 10, int finger = 0) => Host.Drag(Center(from), Center(to), frames, finger);

    public void Drag(Vector2 from, Vector2 to, int frames = 10, int finger = 0) => Host.Drag(from, to, frames, finger);

    /// <summary>Puts a finger down and leaves it there (several fingers make a multi-touch).</summary>
    public void Touch(int finger, Vector2 position) => Host.PointerDown(finger, position);

    public void Touch(int finger, string name) => Host.PointerDown(finger, Center(name));

    public void Move(int finger, Vector2 position) => Host.PointerMove(finger, position);

    public void Lift(int finger) => Host.PointerUp(finger);

    /// <summary>A key pressed and released over two frames; a window that reads its own keys routes it through them.</summary>
    public void PressKey(Key key)
    {
        if (KeyPresser is { } press) press(key);
        else Host.PressKey(key);
    }

    /// <summary>Set by a window session whose input layer overwrites the device's keys every frame.</summary>
    public Action<Key>? KeyPresser { get; set; }

    public void TypeText(string text) => Device.TypeText(text);

    /// <summary>The active object of that name, in the level when it has one, else anywhere in the scene.</summary>
    public SceneObject Find(string name)
        => (Level is { } level ? FindBelow(level.SceneObject, name) : null) ?? Scene.Roots.Select(r => FindBelow(r, name)).FirstOrDefault(o => o is not null)
           ?? throw new InvalidOperationException($"No active object \"{name}\" on screen");

    public Vector2 Center(string name) => WorldRects.Of(Find(name).Transform).Center;

    private static SceneObject? FindBelow(SceneObject root, string name)
    {
        if (root.Name == name && root.ActiveInHierarchy) return root;
        foreach (var child in root.Transform.Children)
            if (FindBelow(child.SceneObject, name) is { } found) return found;
        return null;
    }

    private void Boot()
    {
        Fixture = new GameFixture(dataFolder, content.Root, screenSize, frameStep);
        try { Start(); }
        catch
        {
            // A session that does not start must not leave its loop running for the next test.
            Dispose();
            throw;
        }
    }

    private void Start()
    {
        ComponentRegistry.RegisterAssembly(typeof(GameLevel).Assembly);
        // The framework's components, which the first scene's template (registered beside the main one) holds.
        ComponentRegistry.RegisterAssembly(typeof(Corvane.Framework.ATTInitializer).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(LevelPlay).Assembly);
        // The layout's ad access point builds its service two seconds in: a recording one here, so no consent
        // form of the mediation comes up over a scripted level. As for a player who has not answered the form,
        // the banner does not show, and the level keeps the whole screen. A test that wants its own sets it in
        // configure.
        AdController.serviceFactory = _ => new FakeAdService { BannerAd = { Consented = false } };
        configure?.Invoke(Fixture);
        Fixture.FetchedConfig();
        var folder = Path.Combine(content.Root, LevelContent.Folder);
        GameState.LevelsNames = LevelContent.ParseLevelsList(File.ReadAllBytes(Path.Combine(folder, LevelContent.ListFile(0)[(LevelContent.Folder.Length + 1)..])));
        GameState.LevelsDependencies = LevelContent.ParseDependencies(File.ReadAllBytes(Path.Combine(folder, "dependencies.txt")));
        GameState.Load();
        UserInterface.Of(Host.Loop).LoadContent(content.Root);
        Scene = new PlayScene(Host.Loop, content.Root, startScreen);
        Host.Step();
    }

    public void Dispose()
    {
        try { Fixture.Dispose(); }
        finally
        {
            content.Dispose();
            try { Directory.Delete(dataFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}
