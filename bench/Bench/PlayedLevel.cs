using System.Numerics;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One packaged level loaded by the real play screen on a headless loop with virtual time, the draw list built as
/// the window would draw it: what a level frame bench measures. Disposing it stops the loop and removes the folder.
/// </summary>
internal sealed class PlayedLevel : IDisposable
{
    private readonly string root;

    public VirtualTimeProvider Clock { get; } = new();
    public EngineLoop Loop { get; }
    public GameScreen Screen { get; }

    /// <param name="level">The bundle to play.</param>
    /// <param name="alone">Play it from a list of its own (at index 1, after one frame) rather than the packaged list.</param>
    public PlayedLevel(string level, bool alone = false)
    {
        root = PackagedLevelsFolder.Stage(out var levels);
        Loop = new EngineLoop(new EngineLoopOptions { TimeProvider = Clock, DataFolder = Application.PersistentDataPath }) { AlwaysBuildDrawList = true };
        Game.LevelsNames = alone ? ["", level, level] : LevelContent.ParseLevelsList(File.ReadAllBytes(Path.Combine(levels, "list_0.txt")));
        Game.LevelsDependencies = LevelContent.ParseDependencies(File.ReadAllBytes(Path.Combine(levels, "dependencies.txt")));
        Game.Level = alone ? 1 : Game.LevelsNames.IndexOf(level);
        // The resolver the first scene leaves behind: it serves the level's sprites from its dependency atlases.
        new SceneObject("SpriteAtlasResolver").AddComponent<SpriteAtlasResolver>();
        var area = new SceneObject("PlayView");
        area.Transform.AnchorMin = Vector2.Zero;
        area.Transform.AnchorMax = Vector2.One;
        Screen = area.AddComponent<GameScreen>();
        if (alone) Step();
        Screen.LoadCurrentLevel();
    }

    /// <summary>One fixed step of virtual time and one frame.</summary>
    public void Step()
    {
        Clock.Advance(TimeSpan.FromSeconds(Loop.Timing.FixedStep));
        Loop.Step();
    }

    public void Dispose()
    {
        Loop.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
