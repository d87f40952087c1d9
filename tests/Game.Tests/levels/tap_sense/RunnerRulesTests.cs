/*
 * Builds a small runner level in code, with a ground strip and a track for obstacles, and steps it
 * frame by frame to pin down its contact rules. Each test case gets its own play session in p, and
 * Runner lays out the scene so that the depth in the ground and the jump speed decide the outcome.
 * The tests then read the level's flags and position after stepping.
 */
using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>The cave runner's contact rules on a level built in code: which contact wins a frame, and when a jump ends.</summary>
public sealed class RunnerRulesTests : IDisposable
{
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button");

    public void Dispose() => p.Dispose();

    /// <summary>A 100 × 100 runner whose bottom edge sits <paramref name="sunk"/> below the top of a ground strip.</summary>
    private GameLevelDinosaurRun Runner(float sunk, Vector3 jump, Action<GameLevelDinosaurRun, SceneObject>? more = null)
        => CodeLevel.Show<GameLevelDinosaurRun>(p, (l, root) =>
        {
            // The ground spans -400 to -200 in height, so a bottom edge at -200 - sunk overlaps it
            // by exactly sunk units.
            var runner = CodeLevel.Child(root, "Runner", new Vector2(-300, -200 - sunk), new Vector2(100, 100));
            var ground = CodeLevel.Child(root, "Ground", new Vector2(-540, -400), new Vector2(1080, 200));
            // Centred on the level, so the obstacles placed in it are placed as in the level.
            var track = CodeLevel.Child(root, "Track", new Vector2(-540, -960), new Vector2(1080, 1920));
            l.Dinosaur = runner.Transform;
            l.DinosaurColliders = [runner.Transform];
            l.GroundColliders = [ground.Transform];
            l.BackContainer = track.Transform;
            l.JumpStartDirection = jump;
            l.Gravity = new Vector3(0, -2400, 0);
            l.Speed = 300;
            more?.Invoke(l, track);
        });

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheFinishIsTestedBeforeTheObstacles(bool finishThere, bool wins)
    {
        var level = Runner(sunk: 2, new Vector3(0, 900, 0), (l, track) =>
        {
            // Spike and finish share the left edge -250, inside the runner's span of -300 to -200,
            // so both are touched in the same frame and only the order of testing decides.
            var spike = CodeLevel.Child(track, "Spike", new Vector2(-250, -198), new Vector2(40, 40));
            l.FailColliders = [spike.Transform];
            if (finishThere) l.FinishCollider = CodeLevel.Child(track, "Finish", new Vector2(-250, -198), new Vector2(40, 300)).Transform;
        });
        Assert.True(p.Host.StepUntil(() => level.LevelFinished || p.WrongSignShown, 5));
        Assert.Equal(wins, level.LevelFinished);
        Assert.Equal(!wins, p.WrongSignShown);
    }

    [Theory]
    [InlineData(900f, 5f, true)]
    [InlineData(120f, 5f, false)]
    [InlineData(120f, 1f, true)]
    public void AJumpWhoseFirstStepStaysOnTheGroundEndsAtOnce(float jump, float sunk, bool airborne)
    {
        var level = Runner(sunk, new Vector3(0, jump, 0));
        Assert.True(p.Host.StepUntil(() => level.mColliding, 5), "the runner never stood on the ground");
        var start = level.Dinosaur!.LocalPosition;
        level.OnBtnJumpPressed();
        Assert.True(level.mJumping);
        p.Step();
        // One step lasts 1/60 second: 900 lifts the runner 15 units, clear of a depth of 5, while
        // 120 lifts it 2, clear of 1 but not of 5. Gravity must not act on this first step, or
        // about 0.67 would be missing.
        Assert.Equal(jump / 60, level.Dinosaur.LocalPosition.Y - start.Y, 2);
        Assert.Equal(airborne, level.mJumping);
        Assert.Equal(airborne, !level.mColliding);
    }
}
