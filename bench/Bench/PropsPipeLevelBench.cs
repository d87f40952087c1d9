using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// The frame cost of the scratch-off levels with props and of the hose levels while a finger drags, headless,
/// through the real play screen with the level's packaged bundles. On a scratch level the finger moves 40 px a
/// frame round a 200 px loop over the first canvas (the drag step, the hit test, the stamps and, on the scratch
/// cards, the share of the foil under the finger). On a hose level it lays a hose from the source, 40 px a frame
/// to and fro inside the play area (raycast for a coupling, the path's pieces), lifted and pressed again every 60
/// frames so the hose stays as long as a real one. <see cref="Idle"/> is a frame with the finger still.
/// </summary>
public class PropsPipeLevelBench
{
    private PlayedLevel rig = null!;
    private EngineLoop loop = null!;
    private GameScreen screen = null!;
    private Vector2 centre;
    private float angle;
    private int frames;
    private bool hose;

    [Params("wipe_scratch_tickets", "wipe_temple_symbols", "wipe_weaken_giant", "wipe_find_hidden_frog", "drag_pipes_garden", "drag_pipes_chained")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.Echo = false;
        rig = new PlayedLevel(Level, alone: true);
        loop = rig.Loop;
        screen = rig.Screen;
        Step(3);
        var level = screen.mGameLevel!;
        level.ResetOnLevelFailed = false;
        if (level is GameLevelGiveTheHorseWater water)
        {
            hose = true;
            centre = WorldRects.Of(water.sourcePipe!.Transform).Center;
        }
        else centre = WorldRects.Of(((GameLevelWipe)level).imagesCanvas[0]!.Transform).Center;
        Press();
    }

    [Benchmark]
    public void DragFrame()
    {
        if (hose)
        {
            // To and fro beside the source, clear of every other coupling.
            if (++frames % 60 == 0)
            {
                loop.Device.PointerUp(0);
                Step();
                Press();
            }
            var t = frames % 60 / 30f;
            loop.Device.PointerMove(0, centre + new Vector2(-(t <= 1 ? t : 2 - t) * 240, 80));
        }
        else
        {
            angle += 40f / 200f;
            loop.Device.PointerMove(0, centre + 200 * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }
        Step();
    }

    [Benchmark(Baseline = true)]
    public void Idle() => Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        loop.Device.PointerUp(0);
        Step();
        rig.Dispose();
    }

    private void Press()
    {
        loop.Device.PointerDown(0, hose ? centre : centre + new Vector2(200, 0));
        Step();
    }

    private void Step(int count = 1)
    {
        for (var i = 0; i < count; i++) rig.Step();
    }
}
