using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the drag level with the most pictures (the house jigsaw: five masked pieces over the
/// board) while a finger carries a piece round the board: the pointer's hit test, the piece following it and the
/// draw list built. Goal: under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class DragLevelFrameBench
{
    private const string LevelName = "drag_jigsaw_house";

    private HeadlessHost host = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        Application.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "content");
        ComponentRegistry.RegisterAssembly(typeof(GameLevel).Assembly);
        host = new HeadlessHost();
        Application.PersistentDataPath = host.DataFolder;
        host.BuildDrawList = true;
        Game.LevelsNames = ["", LevelName];
        Game.LevelsDependencies = new() { [LevelName] = ["ui_sprites"] };
        Game.Level = 1;
        var view = new SceneObject("PlayView");
        view.Transform.Stretch();
        var screen = view.AddComponent<GameScreen>();
        host.Step();
        screen.LoadCurrentLevel();
        host.Step(3);
        if (screen.mGameLevel is null) throw new InvalidOperationException(LevelName + " did not load");
        // The top-right piece waits at (180, 200) on screen; the finger takes it and keeps moving.
        host.PointerDown(0, new Vector2(180, 200));
        host.Step();
        host.PointerMove(0, new Vector2(200, 220));
        host.Step();
    }

    [Benchmark]
    public int Frame()
    {
        frame++;
        host.PointerMove(0, new Vector2(200 + frame % 600, 400 + frame % 900));
        host.Step();
        return host.Loop.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
