/*
 * Tests the tile walk level: which moves the doors and the board's edge allow, where the figure is
 * drawn, when the level is won and what a reset restores. The first four tests build a board
 * through Walk, move the figure with the level's own methods and compare its room, its drawn
 * position and the level's state. The last test plays nothing: it reads the packaged level's files
 * and checks the masks against the picture and as a maze. Rooms are indexed row by row as x + 10 *
 * y, y grows downwards, and a mask holds one bit for each door.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tamsel.Engine;
using Tamsel.GameTests.Harness;

namespace Tamsel.GameTests.Levels;

public sealed class TileWalkTests : IDisposable
{
    /// <summary>
    /// These must stay const because InlineData takes only compile-time constants.
    /// </summary>
    private const int Up = GameLevelTileWalk.WALK_DIRECTION_UP;
    private const int Right = GameLevelTileWalk.WALK_DIRECTION_RIGHT;
    private const int Down = GameLevelTileWalk.WALK_DIRECTION_DOWN;
    private const int Left = GameLevelTileWalk.WALK_DIRECTION_LEFT;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees a session
    /// another one has changed.
    /// </summary>
    private readonly LevelPlay p = LevelPlay.Of("tap_big_button", "tap_big_button");

    public void Dispose() => p.Dispose();

    /// <summary>A 10 × 8 walk in code, every room with the mask given (or <paramref name="fill"/>), the figure at the start.</summary>
    private GameLevelTileWalk Walk(int startX, int startY, int fill, params (int X, int Y, int Mask)[] rooms)
        => CodeLevel.Show<GameLevelTileWalk>(p, (level, root) =>
        {
            // The fill comes first so that the listed rooms can override it. Room (4, 4) is index
            // 44 and (4, 5), one row down, is index 54.
            level.mTiles = Enumerable.Repeat(fill, 80).ToArray();
            foreach (var (x, y, mask) in rooms) level.mTiles[x + 10 * y] = mask;
            level.mStartPersX = startX;
            level.mStartPersY = startY;
            // The board is 1000 wide and 800 high, with Y falling from 300 to -500, so each room
            // takes 100 × 100 units.
            level.TopLeftPosition = new Vector2(-400, 300);
            level.BottomRightPosition = new Vector2(600, -500);
            level.Pers = CodeLevel.Child(root, "Pers", Vector2.Zero, new Vector2(60, 60)).Transform;
        });

    private static void Press(GameLevelTileWalk level, string arrow)
    {
        // An unknown arrow name counts as down.
        switch (arrow)
        {
            case "left": level.MoveLeft(); break;
            case "right": level.MoveRight(); break;
            case "up": level.MoveUp(); break;
            default: level.MoveDown(); break;
        }
    }

    // Every room has all four doors: only the edge of the board stops the figure.
    [Theory]
    [InlineData(0, 4, "left", 0, 4)]
    [InlineData(9, 4, "right", 9, 4)]
    [InlineData(3, 0, "up", 3, 0)]
    [InlineData(3, 7, "down", 3, 7)]
    [InlineData(0, 4, "right", 1, 4)]
    [InlineData(3, 7, "up", 3, 6)]
    [InlineData(3, 0, "down", 3, 1)]
    [InlineData(9, 4, "left", 8, 4)]
    public void TestTheBoardsEdgeHoldsWhateverTheDoorsSay(int x, int y, string arrow, int toX, int toY)
    {
        // No row ends in room (8, 3), which would win, so the level must still be active after the
        // press.
        var level = Walk(x, y, 15);
        Press(level, arrow);
        Assert.Equal((toX, toY), (level.mPersX, level.mPersY));
        Assert.True(level.LevelActive);
    }

    // The figure in room (4, 4); the door of this room and the facing door of the next decide together.
    [Theory]
    [InlineData("right", Right, Left, true)]
    [InlineData("right", Right, 0, false)]
    [InlineData("right", 0, Left, false)]
    [InlineData("right", Right, Right, false)]
    [InlineData("left", Left, Right, true)]
    [InlineData("left", Left, Left, false)]
    [InlineData("up", Up, Down, true)]
    [InlineData("up", Up, Up, false)]
    [InlineData("down", Down, Up, true)]
    [InlineData("down", 0, Up, false)]
    public void TestADoorOpensOnlyWhenBothRoomsHaveIt(string arrow, int here, int there, bool moves)
    {
        var (dx, dy) = arrow switch { "right" => (1, 0), "left" => (-1, 0), "up" => (0, -1), _ => (0, 1) };
        // All other rooms have mask 0, so only the two masks given here can let the figure
        // through.
        var level = Walk(4, 4, 0, (4, 4, here), (4 + dx, 4 + dy, there));
        // Vector2 is a value type, so this keeps the old position even after the figure has moved.
        var drawnAt = level.Pers!.AnchoredPosition;
        Press(level, arrow);
        Assert.Equal(moves ? (4 + dx, 4 + dy) : (4, 4), (level.mPersX, level.mPersY));
        Assert.Equal(moves, level.Pers.AnchoredPosition != drawnAt);
    }

    [Fact]
    public void TestTheFigureStandsAtItsRoomsShareOfTheBoardAndWinsOnlyInTheTargetRoom()
    {
        // Walk sets no target room; the win in (8, 3) further down rests on the level's own
        // default.
        var level = Walk(7, 2, 15);
        // (7, 2) of a 10 × 8 board spanning (-400, 300) to (600, -500): seven tenths across, two eighths down.
        Assert.Equal(new Vector2(300, 100), level.Pers!.AnchoredPosition);
        level.MoveRight();
        Assert.Equal(new Vector2(400, 100), level.Pers.AnchoredPosition);
        Assert.True(level.LevelActive);
        Assert.False(level.LevelFinished);
        level.MoveDown();
        Assert.Equal((8, 3), (level.mPersX, level.mPersY));
        Assert.True(level.LevelFinished);
        // Room (8, 4) is on the board and has all its doors, so only the win can hold the figure
        // in (8, 3).
        level.MoveDown();
        Assert.Equal((8, 3), (level.mPersX, level.mPersY));
    }

    [Fact]
    public void TestAResetSendsTheFigureBackToItsStartRoom()
    {
        var level = Walk(1, 6, 15);
        level.MoveUp();
        level.MoveUp();
        Assert.Equal((1, 4), (level.mPersX, level.mPersY));
        level.ResetLevel();
        Assert.Equal((1, 6), (level.mPersX, level.mPersY));
        // Room (1, 6) is one tenth across and six eighths down: -400 + 100 = -300 and 300 - 600 =
        // -300.
        Assert.Equal(new Vector2(-300, -300), level.Pers!.AnchoredPosition);
    }

    /// <summary>
    /// The packaged board's picture draws a door tab exactly where a room's mask has a door, and the doors both
    /// rooms have join the rooms into a tree: one route, and only one, from the mouse's room to every room.
    /// </summary>
    [Fact]
    public void TestThePackagedBoardShowsEveryDoorAndHasOneRouteToTheCheese()
    {
        var folder = Path.Combine(ContentPaths.Root, "levels", "tap_two_way_doors");
        using var template = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "tap_two_way_doors.prefab")));
        var fields = template.RootElement.GetProperty("components").EnumerateArray()
            .First(c => c.GetProperty("type").GetString() == nameof(GameLevelTileWalk)).GetProperty("fields");
        var masks = fields.GetProperty("mTiles").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.Equal(80, masks.Length);
        Assert.Equal((1, 6), (fields.GetProperty("mStartPersX").GetInt32(), fields.GetProperty("mStartPersY").GetInt32()));

        // Rooms sit 96 apart after a margin of 10; a tab lies on the side of its room it is nearest to.
        var svg = File.ReadAllText(Path.Combine(folder, "art", "board.svg"));
        // Only the text between the first and second use of this colour is searched, so the tabs
        // must be drawn there. The pattern also needs the attributes in this order with a space
        // after the height. Each match becomes the centre of its rectangle.
        var tabs = Regex.Matches(svg.Split("#FFD45C")[1], """<rect x="([\d.]+)" y="([\d.]+)" width="([\d.]+)" height="([\d.]+)" """)
            .Select(m => new Vector2(float.Parse(m.Groups[1].Value) + float.Parse(m.Groups[3].Value) / 2, float.Parse(m.Groups[2].Value) + float.Parse(m.Groups[4].Value) / 2))
            .Select(c =>
            {
                // A tab centred at (100, 58) gives x = 90 / 96 = 0 and y = 0; it lies (42, 0) from
                // the room's centre at (58, 58), so it is a right door.
                var x = (int)((c.X - 10) / 96);
                var y = (int)((c.Y - 10) / 96);
                var off = c - new Vector2(10 + 96 * x + 48, 10 + 96 * y + 48);
                var side = MathF.Abs(off.X) > MathF.Abs(off.Y) ? off.X > 0 ? Right : Left : off.Y > 0 ? Down : Up;
                return (x, y, side);
            })
            .ToHashSet();
        var doors = Enumerable.Range(0, 80).SelectMany(i => new[] { Up, Right, Down, Left }.Where(d => (masks[i] & d) != 0).Select(d => (i % 10, i / 10, d))).ToHashSet();
        // Sets have no order of their own, so both sides are sorted before they are compared.
        Assert.Equal(doors.OrderBy(d => d), tabs.OrderBy(t => t));

        // Looking only right and down counts each passage once. The bounds stop room 9 from
        // pairing with room 10, which starts the next row, and keep i + 10 inside the array.
        var passages = 0;
        for (var i = 0; i < 80; i++)
        {
            if (i % 10 < 9 && (masks[i] & Right) != 0 && (masks[i + 1] & Left) != 0) passages++;
            if (i / 10 < 7 && (masks[i] & Down) != 0 && (masks[i + 10] & Up) != 0) passages++;
        }
        var reached = new HashSet<int> { 1 + 10 * 6 };
        var queue = new Queue<int>(reached);
        // Breadth-first search: Add returns false for a room already seen, so each room is queued
        // once and the loop ends. The inside test comes first because it guards the index of the
        // neighbour.
        while (queue.TryDequeue(out var room))
        {
            foreach (var (step, door, facing, inside) in new[] { (1, Right, Left, room % 10 < 9), (-1, Left, Right, room % 10 > 0), (10, Down, Up, room / 10 < 7), (-10, Up, Down, room / 10 > 0) })
                if (inside && (masks[room] & door) != 0 && (masks[room + step] & facing) != 0 && reached.Add(room + step)) queue.Enqueue(room + step);
        }
        // Eighty rooms all connected by exactly 79 passages form a tree; one passage more would
        // make a loop and so a second route.
        Assert.Equal(80, reached.Count);
        Assert.Equal(79, passages);
        Assert.Contains(8 + 10 * 3, reached);
    }
}
