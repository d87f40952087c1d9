using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// Wire blocks on a cell grid turn a quarter turn at each tap; a lamp lights while a chain of conducting cells joins
/// it to a source, and the level is won after the tap that lights every lamp. Lamps conduct like wire, so one lamp
/// may be lit through another. The level never fails.
/// </summary>
public class GameLevelRotateWires : GameLevel
{
    public enum CellType
    {
        None = 0,
        Wire = 1,
        Source = 2,
        Lamp = 3,
    }

    // Codes of the search grid.
    public const int CODE_NONE = 0;
    public const int CODE_WIRE = 1;
    public const int CODE_CHECKED_WIRE = 2;
    public const int CODE_SOURCE = -1;

    public int TilesMapSizeX;
    public int TilesMapSizeY;
    public CellType[,] FieldMatrix = new CellType[0, 0];
    public LevelRotateWiresWire[] mWires = [];
    public LevelRotateWiresLamp[] mLamps = [];
    public LevelRotateWiresSource[] mSources = [];

    protected override void Start()
    {
        base.Start();
        mWires = SceneObject.FindObjectsOfType<LevelRotateWiresWire>().ToArray();
        mLamps = SceneObject.FindObjectsOfType<LevelRotateWiresLamp>().ToArray();
        mSources = SceneObject.FindObjectsOfType<LevelRotateWiresSource>().ToArray();
        ResetLevel();
    }

    /// <summary>
    /// The grid rebuilt from the props: sources and lamps on their cells, then every block written in its current
    /// direction. No check runs, so a grid that starts solved is won only after the first tap.
    /// </summary>
    public override void ResetLevel()
    {
        base.ResetLevel();
        FieldMatrix = new CellType[Math.Max(0, TilesMapSizeX), Math.Max(0, TilesMapSizeY)];
        foreach (var source in mSources) Write(source.MatrixPositionX, source.MatrixPositionY, CellType.Source);
        foreach (var lamp in mLamps) Write(lamp.MatrixPositionX, lamp.MatrixPositionY, CellType.Lamp);
        LevelActive = false;
        foreach (var wire in mWires) OnWireRotated(wire);
        LevelActive = true;
    }

    /// <summary>Writes every cell of the block as it now lies, then checks the lamps when the level is in play.</summary>
    public void OnWireRotated(LevelRotateWiresWire wire)
    {
        if (IsDestroyed) return;
        var rows = wire.Tiles.Count;
        var columns = rows > 0 ? wire.Tiles[0].cols.Count : 0;
        for (var i = 0; i < rows; i++)
        for (var j = 0; j < columns; j++)
        {
            var conducts = i < wire.OrientedMatrix.GetLength(1) && j < wire.OrientedMatrix.GetLength(0) && wire.OrientedMatrix[j, i];
            Write(wire.MatrixPositionX + j, wire.MatrixPositionY + i, conducts ? CellType.Wire : CellType.None);
        }
        if (LevelActive && !LevelFinished) CheckLampsConnected();
    }

    /// <summary>Lights exactly the lamps joined to a source; the level is won when that is every lamp.</summary>
    public void CheckLampsConnected()
    {
        var field = SearchGrid();
        var all = true;
        foreach (var lamp in mLamps)
        {
            var connected = FindConnectionToSource(field, lamp.MatrixPositionX, lamp.MatrixPositionY);
            lamp.SetLit(connected);
            all &= connected;
        }
        if (all) FinishLevel();
    }

    /// <summary>
    /// Depth-first search from a cell: a source ends it with true, anything but unvisited wire with false. A wire cell
    /// is marked while its neighbours are tried (left, right, up, down) and unmarked on the way back.
    /// </summary>
    public bool FindConnectionToSource(int[,] field, int x, int y)
    {
        if (field[x, y] == CODE_SOURCE) return true;
        if (field[x, y] != CODE_WIRE) return false;
        field[x, y] = CODE_CHECKED_WIRE;
        var width = field.GetLength(0);
        var height = field.GetLength(1);
        var found = (x > 0 && FindConnectionToSource(field, x - 1, y))
                    || (x < width - 1 && FindConnectionToSource(field, x + 1, y))
                    || (y > 0 && FindConnectionToSource(field, x, y - 1))
                    || (y < height - 1 && FindConnectionToSource(field, x, y + 1));
        field[x, y] = CODE_WIRE;
        return found;
    }

    /// <summary>The search grid of the current field: wire and lamps conduct, sources are the goal.</summary>
    public int[,] SearchGrid()
    {
        var width = FieldMatrix.GetLength(0);
        var height = FieldMatrix.GetLength(1);
        var field = new int[width, height];
        for (var x = 0; x < width; x++)
        for (var y = 0; y < height; y++)
            field[x, y] = FieldMatrix[x, y] switch
            {
                CellType.Wire or CellType.Lamp => CODE_WIRE,
                CellType.Source => CODE_SOURCE,
                _ => CODE_NONE,
            };
        return field;
    }

    // A cell given outside the grid lands on its nearest edge cell, as the blocks' positions are clamped.
    private void Write(int x, int y, CellType type)
    {
        var width = FieldMatrix.GetLength(0);
        var height = FieldMatrix.GetLength(1);
        if (width == 0 || height == 0) return;
        FieldMatrix[Math.Clamp(x, 0, width - 1), Math.Clamp(y, 0, height - 1)] = type;
    }
}
