using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamsel.Engine;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the zoom levels while two fingers pinch their zoom target in and out: the pinch step, the
/// target rescaled (under the viewfinder's mask for the hidden bird) and the draw list built. Goal: well under 1 ms.
/// </summary>
public class PinchLevelFrameBench : LevelFrameBenchBase
{
    private Vector2 centre;

    [Params("pinch_zoom_aim", "pinch_big_ball", "pinch_fit_sofa")]
    public override string Level { get; set; } = "";

    private string Prop => Level switch
    {
        "pinch_zoom_aim" => "Scene",
        "pinch_big_ball" => "Ball",
        _ => "Sofa",
    };

    protected override int SettleFrames => 60;

    protected override void Prepare()
    {
        var prop = FindBelow(Prop) ?? throw new InvalidOperationException($"{Level}: no {Prop}");
        centre = PivotOf(prop);
        Loop.Device.PointerDown(0, centre - new Vector2(200, 0));
        Loop.Device.PointerDown(1, centre + new Vector2(200, 0));
        Step();
        Spread(Level == "pinch_fit_sofa" ? 170 : 230);
        Step();
        // Measured only while the pinch really scales the target.
        if (MathF.Abs(prop.LocalScale.X - 1) < 0.05f)
            throw new InvalidOperationException($"{Level}: {Prop} does not follow the pinch");
    }

    protected override string Describe() => $" while {Prop} is pinched";

    protected override void BeforeFrame() => Spread(200 + 60 * MathF.Sin(FrameCount * 0.05f));

    private void Spread(float half)
    {
        Loop.Device.PointerMove(0, centre - new Vector2(half, 0));
        Loop.Device.PointerMove(1, centre + new Vector2(half, 0));
    }
}
