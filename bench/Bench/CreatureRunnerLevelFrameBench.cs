using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the creature, hitting and runner levels in their busiest state: the ladybird sitting and
/// growing on a held finger, the fly gliding to a resting finger, the runner hanging over its scrolling cave track
/// (the track wound back before the finish, so the run never ends), the stick swung to and fro beside the piñata.
/// Goal: well under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class CreatureRunnerLevelFrameBench
{
    private PlayedLevel rig = null!;
    private EngineLoop loop = null!;
    private GameLevel level = null!;
    private Vector2 from;
    private int frame;

    [Params("hold_catch_bug", "multi_lure_fly", "tilt_runner_flip", "drag_swing_pinata")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        rig = new PlayedLevel(Level);
        loop = rig.Loop;
        for (var i = 0; i < 30; i++) rig.Step();
        level = rig.Screen.mGameLevel ?? throw new InvalidOperationException($"{Level} did not load");
        switch (level)
        {
            case GameLevelKillMosquito bug:
                loop.Device.PointerDown(0, new Vector2(300, 700));
                for (var i = 0; i < 600 && !bug._moveToBite; i++) rig.Step();
                if (!bug._moveToBite) throw new InvalidOperationException("the ladybird never came");
                break;
            case GameLevelKillFly:
                loop.Device.PointerDown(0, new Vector2(260, 900));
                break;
            case GameLevelDinosaurRun:
                loop.Device.Orientation = DeviceOrientation.PortraitUpsideDown;
                break;
            case GameLevelPinhata pinata:
                pinata.OnBatPressed();
                for (var i = 0; i < 40; i++) rig.Step();
                from = WorldRects.Of(pinata.Bat!).Center;
                loop.Device.PointerDown(0, from);
                break;
        }
        rig.Step();
        Console.WriteLine($"// {Level}: {loop.DrawList.Count} draw commands");
    }

    [Benchmark]
    public int Frame()
    {
        frame++;
        switch (level)
        {
            case GameLevelKillFly fly when frame % 180 == 0:
                // Lifted for a frame and put down again: the lure starts over and the fly comes once more.
                loop.Device.PointerUp(0);
                rig.Step();
                rig.Step();
                loop.Device.PointerDown(0, new Vector2(260 + frame % 300, 900));
                break;
            case GameLevelDinosaurRun run when run.BackContainer!.LocalPosition.X < -1500:
                run.BackContainer.LocalPosition = run.mBackPosition;
                break;
            case GameLevelPinhata:
                loop.Device.PointerMove(0, from + new Vector2(120 * MathF.Sin(frame * 0.1f), 0));
                break;
        }
        rig.Step();
        return loop.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();
}
