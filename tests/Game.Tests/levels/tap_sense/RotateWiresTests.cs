using System.Numerics;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;
using Direction = Tamsel.LevelRotateWiresWire.RotationDirection;

namespace Tamsel.GameTests.Levels;

/// <summary>
/// The wire grid's rules on a small board made in code, tiles turned by taps on their buttons:
/// <code>
///   x:  0   1   2   3   4   5   6
///   y0: S  [A   A]  L1 [B   B]  .
///   y1: .  [A   A]  .  [B   B]  L2
/// </code>
/// A is a bar along its top row, B a corner missing its top-right cell, both starting turned right. L1 lights only
/// with A's bar on top; L2's only way to the source runs through L1, with B's corner joining (4, 0) to (5, 1).
/// </summary>
public sealed class RotateWiresTests : IDisposable
{
    private const float Cell = 120;
    private static readonly bool[][] bar = [[true, true], [false, false]];
    private static readonly bool[][] corner = [[true, false], [true, true]];

    private readonly LevelPlay p = LevelPlay.Of("tap_big_button", "tap_big_button");

    public void Dispose() => p.Dispose();

    private sealed record Board(GameLevelRotateWires Level, LevelRotateWiresWire A, LevelRotateWiresWire B, LevelRotateWiresLamp L1, LevelRotateWiresLamp L2);

    private static Vector2 At(int x, int y) => new(x * Cell - 360, 200 - y * Cell);

    private static T Item<T>(SceneObject root, string name, int x, int y, int cells, GameLevel level) where T : LevelRotateWiresItem, new()
    {
        var obj = CodeLevel.Child(root, name, At(x, y + cells - 1), new Vector2(cells * Cell, cells * Cell));
        var item = obj.AddComponent<T>();
        item.LevelController = level;
        item.MatrixPositionX = x;
        item.MatrixPositionY = y;
        return item;
    }

    private static LevelRotateWiresWire Wire(SceneObject root, string name, int x, int y, bool[][] tiles, GameLevel level)
    {
        var wire = Item<LevelRotateWiresWire>(root, name, x, y, 2, level);
        wire.SceneObject.AddComponent<Image>();
        var picture = new SceneObject("Image", wire.Transform);
        picture.Transform.SizeDelta = wire.Transform.SizeDelta;
        wire.Image = picture.AddComponent<Image>();
        wire.Image.RaycastTarget = false;
        wire.Tiles = tiles.Select(r => new LevelRotateWiresWire.TilesRow { cols = r.ToList() }).ToList();
        wire.StartDirection = Direction.Right;
        wire.Direction = Direction.Up;
        wire.SceneObject.AddComponent<Button>().OnClick.AddListener(wire.Rotate);
        return wire;
    }

    private static LevelRotateWiresLamp Lamp(SceneObject root, string name, int x, int y, GameLevel level)
    {
        var lamp = Item<LevelRotateWiresLamp>(root, name, x, y, 1, level);
        lamp.OnState = new SceneObject("On", lamp.Transform);
        lamp.OnState.SetActive(false);
        return lamp;
    }

    private Board Show()
    {
        LevelRotateWiresWire a = null!, b = null!;
        LevelRotateWiresLamp l1 = null!, l2 = null!;
        var level = CodeLevel.Show<GameLevelRotateWires>(p, (level, root) =>
        {
            level.TilesMapSizeX = 7;
            level.TilesMapSizeY = 2;
            Item<LevelRotateWiresSource>(root, "S", 0, 0, 1, level);
            a = Wire(root, "A", 1, 0, bar, level);
            l1 = Lamp(root, "L1", 3, 0, level);
            b = Wire(root, "B", 4, 0, corner, level);
            l2 = Lamp(root, "L2", 6, 1, level);
        });
        return new Board(level, a, b, l1, l2);
    }

    private void TapTile(LevelRotateWiresWire wire, int times)
    {
        for (var i = 0; i < times; i++)
        {
            p.Tap(WorldRects.Of(wire.Transform).Center);
            p.Step();
        }
    }

    /// <summary>Which lamps light after B and then A are tapped so often; the level is won exactly when both do.</summary>
    [Theory]
    [InlineData(1, 0, false, false, Direction.Down, Direction.Right)]  // A down: its bar misses the source
    [InlineData(2, 0, false, false, Direction.Left, Direction.Right)]  // A left: its bar touches the source but not L1
    [InlineData(3, 0, true, false, Direction.Up, Direction.Right)]     // A up: L1 lit; B turned right misses (5, 1)
    [InlineData(0, 1, false, false, Direction.Right, Direction.Down)]  // B down joins L1 to L2, but L1 is dark, so L2 stays dark too
    [InlineData(3, 1, true, true, Direction.Up, Direction.Down)]       // B down: L2 lit through L1
    [InlineData(3, 2, true, false, Direction.Up, Direction.Left)]      // B left: its missing cell is (4, 0), next to L1
    [InlineData(3, 3, true, true, Direction.Up, Direction.Up)]         // B up: (4, 0), (4, 1) and (5, 1)
    [InlineData(7, 4, true, false, Direction.Up, Direction.Right)]     // whole turns change nothing
    [InlineData(5, 1, true, true, Direction.Up, Direction.Down)]       // won on A's third tap; the two taps after the win do not turn it
    public void TestTurnsLightTheLampsJoinedToTheSource(int turnsA, int turnsB, bool l1Lit, bool l2Lit, Direction aLies, Direction bLies)
    {
        var board = Show();
        TapTile(board.B, turnsB);
        TapTile(board.A, turnsA);
        Assert.Equal(l1Lit, board.L1.IsLit);
        Assert.Equal(l2Lit, board.L2.IsLit);
        Assert.Equal(l1Lit && l2Lit, board.Level.LevelFinished);
        Assert.Equal(aLies, board.A.Direction);
        Assert.Equal(bLies, board.B.Direction);
    }

    /// <summary>The drawn cells laid out for each direction, [column, row], as a quarter turn clockwise per step.</summary>
    [Theory]
    [InlineData(Direction.Up, "#.|##")]
    [InlineData(Direction.Right, "##|#.")]
    [InlineData(Direction.Down, "##|.#")]
    [InlineData(Direction.Left, ".#|##")]
    public void TestACornerLiesTurnedClockwise(Direction direction, string rows)
    {
        var board = Show();
        board.B.Direction = direction;
        board.B.UpdateMatrix();
        var drawn = string.Join("|", Enumerable.Range(0, 2).Select(r => string.Concat(Enumerable.Range(0, 2).Select(c => board.B.OrientedMatrix[c, r] ? '#' : '.'))));
        Assert.Equal(rows, drawn);
    }

    /// <summary>
    /// A start that is already solved is won only after a tap; a tap turns the picture over its tween to the
    /// direction's angle, and a restart puts tiles, pictures and lamps back as they started.
    /// </summary>
    [Fact]
    public void TestNoCheckRunsAtResetAndARestartPutsTheBoardBack()
    {
        var board = Show();
        board.A.StartDirection = Direction.Up;
        board.B.StartDirection = Direction.Down;
        p.Restart();
        p.Step();
        Assert.False(board.L1.IsLit || board.L2.IsLit || board.Level.LevelFinished);
        Assert.True(board.Level.LevelActive);
        Assert.Equal(Direction.Up, board.A.Direction);
        Assert.Equal(0, board.A.Image!.Transform.LocalEulerAngles.Z);
        Assert.Equal(180, board.B.Image!.Transform.LocalEulerAngles.Z);

        board.A.StartDirection = Direction.Right;
        board.B.StartDirection = Direction.Right;
        p.Restart();
        p.Step();
        TapTile(board.A, 2);
        p.Step(20);
        Assert.Equal(90, board.A.Image!.Transform.LocalEulerAngles.Z, 3);
        Assert.False(board.L1.IsLit);
        TapTile(board.A, 1);
        Assert.True(board.L1.IsLit);

        p.Restart();
        p.Step();
        Assert.Equal(Direction.Right, board.A.Direction);
        Assert.Equal(270, board.A.Image!.Transform.LocalEulerAngles.Z, 3);
        Assert.False(board.L1.IsLit);
        p.Step(20);
        Assert.Equal(270, board.A.Image!.Transform.LocalEulerAngles.Z, 3);
    }
}
