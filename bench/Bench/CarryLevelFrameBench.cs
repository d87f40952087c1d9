using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the balance, pearl, paint, light and raindrop levels while a finger carries one of their
/// props round in circles: the hit test, the prop following the finger, the pans' rows laid out (the balance
/// levels), the beam's and the drops' tweens, and the draw list built. Goal: well under 1 ms.
/// </summary>
public class CarryLevelFrameBench : LevelFrameBenchBase
{
    private Vector2 centre;

    [Params("drag_balance_scale", "drag_light_coin", "drag_paint_flag", "drag_mix_amber", "drag_merge_raindrops")]
    public override string Level { get; set; } = "";

    private string Prop => Level switch
    {
        "drag_balance_scale" => "Weight2",
        "drag_light_coin" => "Pearl0",
        "drag_paint_flag" => "RedPot",
        "drag_mix_amber" => "RedBlob",
        _ => "Drop0",
    };

    protected override int SettleFrames => 60;

    protected override void Prepare()
    {
        var prop = FindBelow(Prop) ?? throw new InvalidOperationException($"{Level}: no {Prop}");
        centre = PivotOf(prop);
        Loop.Device.PointerDown(0, centre);
        Step();
        Loop.Device.PointerMove(0, centre + new Vector2(30, 0));
        Step();
        Loop.Device.PointerMove(0, centre + new Vector2(30, 60));
        Step();
        // Measured only while the prop really follows the finger.
        if (Vector2.Distance(PivotOf(prop), centre) < 20)
            throw new InvalidOperationException($"{Level}: {Prop} does not follow the finger");
    }

    protected override string Describe() => $" while {Prop} is carried";

    protected override void BeforeFrame()
    {
        var angle = FrameCount * 0.05f;
        Loop.Device.PointerMove(0, centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 120);
    }
}
