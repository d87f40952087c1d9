using Tamsel.Engine;

namespace Tamsel.GameTests.Harness;

/// <summary>
/// The game's main scene, loaded from its packaged template: the controller switching the start, play and win
/// views on the named messages, and the real play screen on the play view. Beside it, a recorder of every message
/// sent and a prop outside any level that counts the level resets. The atlas resolver the first scene would have
/// made stands in front of it, so the scene and the levels draw with their sprites.
/// </summary>
public sealed class PlayScene
{
    /// <param name="startScreen">
    /// Whether the start screen runs as in the game: a fresh install then goes into level 1 by itself a frame
    /// later. Off, the start view shows and does nothing, so a script opens the levels it wants.
    /// </param>
    public PlayScene(EngineLoop loop, string packagedRoot, bool startScreen = false)
    {
        if (!GameScenes.Register(loop.Scenes, packagedRoot)) throw new InvalidOperationException("the scene templates do not load from " + packagedRoot);
        // What the first scene leaves behind for the main one: the atlas resolver, with the shell's atlas, that
        // serves the late atlas requests of the scenes' and the levels' sprites.
        var atlases = new SceneObject(loop, "SpriteAtlasResolver");
        atlases.SetActive(false);
        atlases.AddComponent<SpriteAtlasResolver>().PredefinedAtlases =
            [Bundle.LoadFromFolder(Path.Combine(packagedRoot, GameScenes.Folder))?.LoadAsset<SpriteAtlas>("shell.spriteatlas")
             ?? throw new InvalidOperationException("the shell's atlas does not load from " + packagedRoot)];
        atlases.SetActive(true);
        loop.Scenes.LoadScene(GameScenes.Main);
        Roots = loop.Scenes.ActiveScene.Roots.ToList();
        StartView = View("StartView");
        PlayView = View("PlayView");
        WinView = View("WinView");
        StartScreen = StartView.SceneObject.GetComponent<StartScreen>() ?? throw new InvalidOperationException("the start view has no start screen");
        StartScreen.Enabled = startScreen;
        Screen = PlayView.SceneObject.GetComponent<GameScreen>() ?? throw new InvalidOperationException("the play view has no play screen");

        // Outside the level: the level base resets every prop of the scene, so this one counts the resets.
        var harness = new SceneObject("Harness");
        Resets = new SceneObject("ResetCounter", harness.Transform).AddComponent<ResetCounter>();
        Recorder = harness.AddComponent<MessageRecorder>();
        // The game starts in the first scene, whose atlas resolver binds the sprites of a level's atlases as they
        // are first asked for (a scratch cover's pixels are read at the level's start, before anything is drawn).
        if (SpriteAtlasResolver.Instance is null) new SceneObject("SpriteAtlasResolver", harness.Transform).AddComponent<SpriteAtlasResolver>();
        Roots.Add(harness);
    }

    /// <summary>The scene's root objects, the harness's own last.</summary>
    public List<SceneObject> Roots { get; }
    public View StartView { get; }
    public View PlayView { get; }
    public View WinView { get; }
    public StartScreen StartScreen { get; }
    public GameScreen Screen { get; }
    public ResetCounter Resets { get; }
    public MessageRecorder Recorder { get; }

    private View View(string name)
        => Roots.FirstOrDefault(r => r.Name == name)?.GetComponent<View>() ?? throw new InvalidOperationException($"the main scene has no view \"{name}\"");
}

/// <summary>Records every named message sent on the interface layer.</summary>
public sealed class MessageRecorder : Behaviour
{
    public List<string> Messages { get; } = new();

    protected override void Awake() => UserInterface.Of(Loop).Messages.AddListener(Messages.Add, this);
}

/// <summary>A prop outside any level that counts the level resets reaching it.</summary>
public sealed class ResetCounter : GameLevelItem
{
    public int Count { get; private set; }

    public override void ResetLevel() => Count++;
}
