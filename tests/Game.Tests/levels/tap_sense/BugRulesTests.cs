using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>Where a tapped ladybird flees, on levels built in code on screens of two sizes.</summary>
public sealed class BugRulesTests
{
    private const int seed = 7;

    /// <summary>
    /// The flight the rules promise for the draws <see cref="seed"/> gives: the first point 500 away, else the
    /// farthest; and the farthest of all the draws, which a far point found early must not be confused with.
    /// </summary>
    private static (Vector3 Flight, Vector3 Farthest) ExpectedFlight(Vector3 from, Vector2 screen)
    {
        Vector3? first = null;
        var random = new RandomSource(seed);
        var best = from;
        var bestDistance = 0f;
        for (var i = 0; i < GameLevelKillMosquito.FleeDraws; i++)
        {
            var point = new Vector3(
                random.Range(GameLevelKillMosquito.EdgeX, screen.X - GameLevelKillMosquito.EdgeX),
                random.Range(GameLevelKillMosquito.EdgeY, screen.Y - GameLevelKillMosquito.EdgeY), 0);
            var distance = Vector3.Distance(point, from);
            if (distance >= GameLevelKillMosquito.FleeDistance) first ??= point;
            if (distance > bestDistance) (best, bestDistance) = (point, distance);
        }
        return (first ?? best, best);
    }

    // A phone screen, where a point far enough comes up among the draws; and a screen too small for any point to
    // lie 500 away, where the farthest draw is taken.
    [Theory]
    [InlineData(1080f, 1920f, true)]
    [InlineData(400f, 700f, false)]
    public void ASmallBugTappedFleesToTheFirstFarPointOrElseTheFarthest(float width, float height, bool farEnough)
    {
        var screen = new Vector2(width, height);
        using var p = new LevelPlay(["tap_big_button"], screenSize: screen);
        var level = CodeLevel.Show<GameLevelKillMosquito>(p, (l, root) =>
        {
            var bug = CodeLevel.Child(root, "Bug", new Vector2(-40, -40), new Vector2(80, 80));
            l.mosquito = bug.Transform;
        });
        p.Step(5);
        var from = level.mosquito!.Position;
        var (expected, farthest) = ExpectedFlight(from, screen);
        Assert.Equal(farEnough, Vector3.Distance(expected, from) >= GameLevelKillMosquito.FleeDistance);
        if (farEnough) Assert.True(Vector3.Distance(expected, farthest) > 200, "the draws do not tell the first far point from the farthest");

        p.Host.Loop.Random.Reseed(seed);
        level.TryKillMosquito();
        Assert.True(p.Host.StepUntil(() => !level._moving, 60), "the flight did not end");
        Assert.True(Vector3.Distance(level.mosquito.Position, expected) < GameLevelKillMosquito.ArriveDistance,
            $"fled to {level.mosquito.Position}, not toward {expected}");
        Assert.False(level.LevelFinished);
    }
}
