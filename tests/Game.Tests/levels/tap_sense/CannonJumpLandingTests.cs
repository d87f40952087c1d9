/*
 * Plays a table of throws at several frame rates and compares where they end. Each Throw carries
 * its own test for being down and its own measure of the result; Land opens a fresh play for it,
 * presses the buttons and waits for that test. Cases lists the throws by name, and the theory
 * looks the name up again and lands it twice, at 60 and at the rate under test. A second test
 * compares three elevations at 60, so that equal landings cannot come from presses that do
 * nothing.
 */
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// A shot or a jump comes down at the same place whatever the device's frame rate: the same level played on frames
/// of 1/30, 1/60 and 1/144 s, with the same presses, lands where it lands at 60.
/// </summary>
public sealed class CannonJumpLandingTests
{
    /// <summary>One throw: the presses before it, the press that starts it, and where it came down once it did.</summary>
    public sealed record Throw(string Level, string[] Before, string Press, Func<LevelPlay, bool> Down, Func<LevelPlay, float> Where)
    {
        /// <summary>
        /// This text is the key in throws and the name of the test case, for example
        /// "aim_move_target after Plus, Plus, Plus, Plus". It leaves out Press, so two throws with
        /// the same level and the same presses before would collide when the dictionary is built.
        /// </summary>
        public override string ToString() => $"{Level} after {string.Join(", ", Before.DefaultIfEmpty("nothing"))}";
    }

    private static RectTransform Part(LevelPlay p, string path) => p.Level!.SceneObject.Transform.Find(path)!;

    private static bool Shown(LevelPlay p, string path) => Part(p, path).SceneObject.ActiveSelf;

    // The chick's hop is measured by its top: the level keeps its highest point while it is in the air.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LevelPlay, Highest> tops = new();

    /// <summary>
    /// Starts at the lowest float so that the first height read replaces it, even a negative one.
    /// </summary>
    private sealed class Highest { public float Value = float.MinValue; }

    /// <summary>
    /// Records and answers in one call, so it has to run on every frame of the hop; the throw's
    /// Where then reads the top it kept.
    /// </summary>
    private static bool TrackTop(LevelPlay p)
    {
        var level = (GameLevelPenguinJump)p.Level!;
        var top = tops.GetOrCreateValue(p);
        var y = Part(p, "Chick").LocalPosition.Y;
        top.Value = MathF.Max(top.Value, y);
        // A chick that has not jumped yet also stands at its start height without speed; the top
        // above the start tells the landing from that.
        return top.Value > level._startPosition.Y && y == level._startPosition.Y && level._flyVelocity.Y == 0;
    }

    private static bool RabbitDown(LevelPlay p)
    {
        var level = (GameLevelDoubleJump)p.Level!;
        // The jump count is 0 before the press too, so the changed position is what shows that a
        // jump has taken place.
        return level.mJumpsCount == 0 && Part(p, "Rabbit").LocalPosition != level._startPosition;
    }

    private static readonly Dictionary<string, Throw> throws = new Throw[]
    {
        new("aim_move_target", [], "Shoot", p => Shown(p, "Field/Boom"), p => Part(p, "Field/Boom").LocalPosition.X),
        new("aim_move_target", ["Plus", "Plus", "Plus", "Plus"], "Shoot", p => Shown(p, "Field/Boom"), p => Part(p, "Field/Boom").LocalPosition.X),
        new("aim_move_target", ["Minus", "Minus", "Minus", "Minus", "Minus", "Minus", "Minus", "Minus"], "Shoot", p => Shown(p, "Field/Boom"), p => Part(p, "Field/Boom").LocalPosition.X),
        new("aim_move_target_two", [], "Shoot", p => Shown(p, "Field/Boom"), p => Part(p, "Field/Boom").LocalPosition.X),
        new("aim_move_target_two", ["Plus", "Plus"], "Shoot", p => Shown(p, "Field/Boom"), p => Part(p, "Field/Boom").LocalPosition.X),
        new("tap_keep_flapping", [], "JumpButton", TrackTop, p => tops.GetOrCreateValue(p).Value),
        new("drag_double_jump", [], "JumpButton", RabbitDown, p => Part(p, "Rabbit").LocalPosition.X),
    }.ToDictionary(t => t.ToString());

    public static TheoryData<string, int> Cases()
    {
        // Seven throws at two rates make 14 cases; 60 is absent because it is the reference.
        var data = new TheoryData<string, int>();
        foreach (var name in throws.Keys)
            foreach (var rate in new[] { 30, 144 })
                data.Add(name, rate);
        return data;
    }

    private static float Land(Throw shot, int rate)
    {
        // The limits below are frames, so they scale with the rate: 10 * rate is ten seconds, 300
        // frames at 30 and 1440 at 144.
        using var p = new LevelPlay([shot.Level], frameStep: 1.0 / rate);
        p.Open(shot.Level);
        Assert.True(p.Host.StepUntil(() => p.Level is not null && !p.PreloaderShown, 10 * rate), $"{shot.Level} did not load at {rate} fps");
        p.StepSeconds(0.1);
        foreach (var name in shot.Before) p.Tap(name);
        p.Tap(shot.Press);
        Assert.True(p.Host.StepUntil(() => shot.Down(p), 10 * rate), $"{shot} never came down at {rate} fps");
        return shot.Where(p);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TestAThrowLandsWhereItLandsAtSixtyFramesASecond(string name, int rate)
    {
        var shot = throws[name];
        var atSixty = Land(shot, 60);
        var landed = Land(shot, rate);
        Assert.True(MathF.Abs(landed - atSixty) < 0.01f, $"{name}: {landed} at {rate} fps, {atSixty} at 60");
    }

    [Fact]
    public void TestTheElevationMovesTheLandingPoint()
    {
        // The keys must match Throw.ToString letter for letter, or the lookup throws.
        var low = Land(throws["aim_move_target after Minus, Minus, Minus, Minus, Minus, Minus, Minus, Minus"], 60);
        var start = Land(throws["aim_move_target after nothing"], 60);
        var high = Land(throws["aim_move_target after Plus, Plus, Plus, Plus"], 60);
        Assert.True(low < start - 100 && start < high - 30, $"landings {low}, {start}, {high}");
    }
}
