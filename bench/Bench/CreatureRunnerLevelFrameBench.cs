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
public class CreatureRunnerLevelFrameBench : LevelFrameBenchBase
{
    private Vector2 from;

    [Params("hold_catch_bug", "multi_lure_fly", "tilt_runner_flip", "drag_swing_pinata")]
    public override string Level { get; set; } = "";

    protected override int SettleFrames => 30;

    protected override void Prepare()
    {
        switch (LevelInPlay)
        {
            case GameLevelKillMosquito bug:
                Loop.Device.PointerDown(0, new Vector2(300, 700));
                for (var i = 0; i < 600 && !bug._moveToBite; i++) Step();
                if (!bug._moveToBite) throw new InvalidOperationException("the ladybird never came");
                break;
            case GameLevelKillFly:
                Loop.Device.PointerDown(0, new Vector2(260, 900));
                break;
            case GameLevelDinosaurRun:
                Loop.Device.Orientation = DeviceOrientation.PortraitUpsideDown;
                break;
            case GameLevelPinhata pinata:
                pinata.OnBatPressed();
                for (var i = 0; i < 40; i++) Step();
                from = WorldRects.Of(pinata.Bat!).Center;
                Loop.Device.PointerDown(0, from);
                break;
        }
        Step();
    }

    protected override void BeforeFrame()
    {
        switch (LevelInPlay)
        {
            case GameLevelKillFly when FrameCount % 180 == 0:
                // Lifted for a frame and put down again: the lure starts over and the fly comes once more.
                Loop.Device.PointerUp(0);
                Step();
                Step();
                Loop.Device.PointerDown(0, new Vector2(260 + FrameCount % 300, 900));
                break;
            case GameLevelDinosaurRun run when run.BackContainer!.LocalPosition.X < -1500:
                run.BackContainer.LocalPosition = run.mBackPosition;
                break;
            case GameLevelPinhata:
                Loop.Device.PointerMove(0, from + new Vector2(120 * MathF.Sin(FrameCount * 0.1f), 0));
                break;
        }
    }
}
