using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the tap levels with the most to do each frame, loaded from their packaged bundles by the
/// real play screen, the draw list built as the window would draw it: the long shelf while a finger drags it to
/// and fro (the scroll view moving three screens of props under its mask), and the marble ramp with the marble
/// rolling down its clip. Goal: well under the 16.7 ms of a 60 Hz frame.
/// </summary>
public class SpotLevelFrameBench : LevelFrameBenchBase
{
    [Params("spot_scroll_key", "spot_marble_ramp")]
    public override string Level { get; set; } = "";

    private Animator Marble => LevelRoot.Find("Marble")!.SceneObject.GetComponent<Animator>()!;

    protected override void Prepare()
    {
        if (Level == "spot_scroll_key") Loop.Device.PointerDown(0, new Vector2(540, 700));
        else
        {
            // The marble's animator plays the roll from its start; the bench keeps it rolling.
            Marble.Enabled = true;
            Marble.Play("Fall");
        }
        Step();
    }

    protected override void BeforeFrame()
    {
        if (Level == "spot_scroll_key") Loop.Device.PointerMove(0, new Vector2(540 + 400 * MathF.Sin(FrameCount * 0.05f), 700));
        else if (FrameCount % 100 == 0) Marble.Play("Fall");
    }
}
