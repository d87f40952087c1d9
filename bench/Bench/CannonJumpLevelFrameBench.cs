using BenchmarkDotNet.Attributes;

namespace Tamsel.Bench;

/// <summary>
/// One headless frame of the cannon and jumping levels while something is in the air: a ball flying over the
/// scrolling field (stepped, or tweened from the shot table) with the target arrows refreshed, the chick's hops, the
/// rabbit's jumps with their contact tests, and the draw list built. A landing starts the next throw at once.
/// Goal: well under 1 ms.
/// </summary>
public class CannonJumpLevelFrameBench : LevelFrameBenchBase
{
    [Params("aim_move_target", "aim_move_target_two", "tap_keep_flapping", "drag_double_jump")]
    public override string Level { get; set; } = "";

    protected override int SettleFrames => 60;

    protected override void Prepare()
    {
        for (var i = 0; i < 30; i++)
        {
            BeforeFrame();
            Step();
        }
        if (!InTheAir()) throw new InvalidOperationException($"{Level}: nothing is in the air");
    }

    protected override void BeforeFrame()
    {
        if (!InTheAir()) Throw();
    }

    private bool InTheAir() => LevelInPlay switch
    {
        GameLevelCannonTarget cannon => cannon.mShooting,
        GameLevelCannonTargetNew cannon => cannon._shotTween is { IsActive: true },
        GameLevelPenguinJump chick => chick._flyVelocity.Y != 0 || FrameCount % 40 != 0,
        GameLevelDoubleJump rabbit => rabbit.mJumpsCount > 0,
        _ => false,
    };

    // The buttons' operations: back to aiming and fire again, or the next jump. The chick hops once every 40
    // frames, so it never reaches the nest; the rabbit hops on until the brambles reset it.
    private void Throw()
    {
        switch (LevelInPlay)
        {
            case GameLevelCannonTarget cannon:
                cannon.OnButtonBackPressed();
                cannon.OnButtonShootPressed();
                break;
            case GameLevelCannonTargetNew cannon:
                cannon.OnButtonBackPressed();
                cannon.OnButtonShootPressed();
                break;
            case GameLevelPenguinJump chick:
                chick.OnBtnJumpPressed();
                break;
            case GameLevelDoubleJump rabbit:
                rabbit.OnBtnJumpPressed();
                break;
        }
    }
}
