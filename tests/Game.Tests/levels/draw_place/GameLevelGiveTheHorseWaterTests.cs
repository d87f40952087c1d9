using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

public sealed class GameLevelGiveTheHorseWaterTests : IDisposable
{
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button", "tap_big_button");

    public void Dispose() => p.Dispose();

    // The bounding-box test, both ways round where it matters.
    [Theory]
    [InlineData(0, 0, 10, 10, 0, 10, 10, 0, true)]       // an X
    [InlineData(0, 0, 10, 0, 0, 30, 10, 30, false)]      // parallel, 30 apart
    [InlineData(0, 0, 10, 10, 40, 0, 50, 10, false)]     // side by side
    [InlineData(0, 0, 10, 10, 6, 0, 10, 4, true)]        // inside the box, below the diagonal: no real crossing, still counts
    [InlineData(10, 0, 20, 10, 0, 0, 10, 10, true)]      // the other touches this one's smaller x: overlapping
    [InlineData(0, 0, 10, 10, 10, 0, 20, 10, false)]     // the other touches this one's larger x: apart
    [InlineData(0, 10, 10, 20, 0, 0, 10, 10, true)]      // the same along y
    [InlineData(0, 0, 10, 10, 0, 10, 10, 20, false)]
    [InlineData(0, 0, 10, 10, 0, 0, 10, 10, true)]       // the same segment
    [InlineData(0, 0, 0, 10, -5, 5, 5, 5, true)]         // vertical against horizontal through it
    public void TestSegmentsCrossWhenTheirBoxesOverlap(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, bool crosses)
    {
        var a = new Segment(new Vector2(ax, ay), new Vector2(bx, by));
        var b = new Segment(new Vector2(cx, cy), new Vector2(dx, dy));
        Assert.Equal(crosses, a.Intersects(b));
    }

    /// <summary>
    /// A level of named ends in code: "S" is the source, names starting with "E" are end pipes, the rest other ends;
    /// "A1-A2" chains two ends both ways.
    /// </summary>
    private GameLevelGiveTheHorseWater Level(string[] ends, string[] chains, out Dictionary<string, GameLevelGiveTheHorseWaterPipe> byName, string[]? fakes = null)
    {
        var found = new Dictionary<string, GameLevelGiveTheHorseWaterPipe>();
        var level = CodeLevel.Show<GameLevelGiveTheHorseWater>(p, (level, root) =>
        {
            var x = -400;
            foreach (var name in ends)
            {
                var obj = CodeLevel.Child(root, name, new Vector2(x, 0), new Vector2(110, 110));
                obj.AddComponent<Image>();
                var pipe = obj.AddComponent<GameLevelGiveTheHorseWaterPipe>();
                pipe.IsWaterSource = name == "S";
                pipe.isFakePipe = fakes?.Contains(name) ?? false;
                found[name] = pipe;
                x += 160;
            }
            foreach (var chain in chains)
            {
                var pair = chain.Split('-');
                found[pair[0]].ChainedPipes = [found[pair[1]]];
                found[pair[1]].ChainedPipes = [found[pair[0]]];
            }
            level.sourcePipe = found["S"];
            level.pipes = ends.Where(n => n != "S" && !n.StartsWith('E')).Select(n => found[n]).ToArray();
            level.endPipes = ends.Where(n => n.StartsWith('E')).Select(n => found[n]).ToArray();
        });
        byName = found;
        return level;
    }

    private static void Connect(GameLevelGiveTheHorseWaterPipe a, GameLevelGiveTheHorseWaterPipe b)
    {
        b.SetConnectedTo(a);
        a.SetConnectedTo(b);
    }

    // Ends, chains, connections made, and whether every end pipe can still be watered.
    [Theory]
    [InlineData("S E1", "", "", true)]                       // nothing joined yet
    [InlineData("S E1", "", "S-E1", true)]
    [InlineData("S D E1", "", "S-D", false)]                 // the source spent on a dead end
    [InlineData("S D E1", "", "D-E1", false)]                // the end pipe spent on a dead end
    [InlineData("S E1 E2", "", "S-E1", false)]               // one mouth cannot water two ends
    [InlineData("S A1 A2 E1", "A1-A2", "S-A1", true)]        // through a two-mouth pipe
    [InlineData("S A1 A2 E1", "A1-A2", "S-E1", true)]        // the pipe is not needed
    [InlineData("S A1 A2 E1 E2", "A1-A2", "S-E1", false)]
    [InlineData("S A1 A2 E1 E2", "A1-A2", "S-A1 A2-E1", false)]
    [InlineData("S E1 E2 A1 A2", "E1-A1", "S-E1", true)]     // an end pipe that passes water on
    [InlineData("S E1 A1 E2", "E1-A1", "S-E1 A1-E2", true)]
    [InlineData("S E1 A1 E2", "E1-A1", "S-E2", false)]
    [InlineData("S A1 A2 B1 B2 E1", "A1-A2 B1-B2", "S-A1 A2-B1", true)]
    [InlineData("S A1 A2 B1 B2 E1", "A1-A2 B1-B2", "S-A1 A2-B2 B1-E1", true)]
    [InlineData("S A1 A2 B1 B2 E1", "A1-A2 B1-B2", "S-B1 A1-E1", true)]  // B's other mouth can still be joined to A's
    [InlineData("S A1 A2 B1 B2 E1 E2", "A1-A2 B1-B2", "S-A1 A2-B1 B2-E1", false)] // both pipes spent on the first end pipe
    public void TestASolutionRemainsWhileEveryEndPipeCanBeReachedFromTheSource(string ends, string chains, string connections, bool solvable)
    {
        var level = Level(ends.Split(' '), chains.Length == 0 ? [] : chains.Split(' '), out var pipe);
        foreach (var connection in connections.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = connection.Split('-');
            Connect(pipe[pair[0]], pipe[pair[1]]);
        }
        Assert.Equal(solvable, level.CheckHasSolution());
    }

    [Fact]
    public void TestTheGraphHoldsEachEdgeOnceSmallerIndexFirst()
    {
        var level = Level(["S", "A1", "A2", "E1"], ["A1-A2"], out var pipe);
        Connect(pipe["S"], pipe["A1"]);
        var graph = new List<(int x, int y)>();
        level.ConstructGraph(graph);
        Assert.Equal([(0, 1), (1, 2), (2, 3)], graph.OrderBy(e => e).ToList());
        level.AddGraphEdge(graph, 3, 2);
        level.AddGraphEdge(graph, 2, 2);
        Assert.Equal(3, graph.Count);
    }

    [Fact]
    public void TestWaterSpreadsAtOnceThroughConnectionsAndChains()
    {
        var level = Level(["S", "A1", "A2", "B1", "B2", "E1"], ["A1-A2", "B1-B2"], out var pipe);
        Connect(pipe["A2"], pipe["B1"]);
        Connect(pipe["B2"], pipe["E1"]);
        Assert.DoesNotContain(level.AllPipes, end => end.Filled);
        Connect(pipe["S"], pipe["A1"]);
        Assert.All(level.AllPipes, end => Assert.True(end.Filled, end.Name));
    }

    [Fact]
    public void TestARestartWhileAFailIsPendingDropsIt()
    {
        var level = Level(["S", "D", "E1"], [], out var pipe);
        var blocker = new SceneObject("Blocker", level.Transform);
        blocker.SetActive(false);
        level.levelBlocker = blocker;
        Connect(pipe["S"], pipe["D"]);
        level.OnPipeConnected(pipe["S"]);
        Assert.False(level.GameActive);
        Assert.True(blocker.ActiveSelf);

        p.Step(30);
        p.Restart();
        p.StepSeconds(2);

        Assert.False(p.WrongSignShown);
        Assert.True(level.GameActive);
        Assert.False(blocker.ActiveSelf);
        Assert.DoesNotContain(level.AllPipes, end => end.IsConncted || end.Filled);
    }

    [Fact]
    public void TestRecordedPointsStayTenPixelsInsideTheConstraintRectangle()
    {
        SceneObject area = null!;
        var level = Level(["S", "E1"], [], out var pipe);
        area = CodeLevel.Child(level.SceneObject, "Area", new Vector2(-450, -200), new Vector2(600, 400));
        pipe["S"].constraintRect = area.Transform;
        var inner = WorldRects.Of(area.Transform);
        var from = p.Center("S");

        p.Touch(0, from);
        p.Step();
        foreach (var point in ScratchDrawScripts.Line(from, from + new Vector2(-900, 900), step: 12).Skip(1))
        {
            p.Move(0, point);
            p.Step();
        }
        var path = pipe["S"].GetPath().ToList();
        p.Lift(0);
        p.Step();

        Assert.True(path.Count > 10);
        Assert.All(path, q => Assert.True(q.X >= inner.X + 10 && q.X <= inner.XMax - 10 && q.Y >= inner.Y + 10 && q.Y <= inner.YMax - 10, $"{q} too near the edge of {inner}"));
        Assert.Contains(path, q => q.X == inner.X + 10 && q.Y == inner.YMax - 10);
        Assert.Empty(pipe["S"].GetPath()); // let go short of an end: the path is gone
    }

    [Fact]
    public void TestADecoyDrawsAPathButNeverConnects()
    {
        Level(["S", "F", "E1"], [], out var pipe, fakes: ["F"]);
        // From the decoy over the end pipe, then from the source over the decoy and on to the end pipe.
        p.Drag(p.Center("F"), p.Center("E1"), frames: 12);
        Assert.False(pipe["F"].IsConncted || pipe["E1"].IsConncted);
        p.Drag(p.Center("S"), p.Center("E1"), frames: 30);
        Assert.True(pipe["S"].IsConncted && pipe["E1"].IsConncted);
        Assert.Same(pipe["E1"], pipe["S"].ConnectedPipe);
        Assert.False(pipe["F"].IsConncted);
    }
}
