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
public class PropsPipeLevelBench : HeldFingerLevelBench
{
    private int frames;
    private bool hose;

    [Params("wipe_scratch_tickets", "wipe_temple_symbols", "wipe_weaken_giant", "wipe_find_hidden_frog", "drag_pipes_garden", "drag_pipes_chained")]
    public override string Level { get; set; } = "";

    protected override void Prepare()
    {
        if (LevelInPlay is GameLevelGiveTheHorseWater water)
        {
            hose = true;
            Centre = WorldRects.Of(water.sourcePipe!.Transform).Center;
        }
        else Centre = WorldRects.Of(((GameLevelWipe)LevelInPlay).imagesCanvas[0]!.Transform).Center;
    }

    protected override Vector2 PressPoint => hose ? Centre : Centre + new Vector2(200, 0);

    [Benchmark]
    public void DragFrame()
    {
        if (hose)
        {
            // To and fro beside the source, clear of every other coupling.
            if (++frames % 60 == 0)
            {
                Loop.Device.PointerUp(0);
                Step();
                Press();
            }
            var t = frames % 60 / 30f;
            Loop.Device.PointerMove(0, Centre + new Vector2(-(t <= 1 ? t : 2 - t) * 240, 80));
        }
        else Loop.Device.PointerMove(0, RoundTheLoop(200));
        Step();
    }
}
