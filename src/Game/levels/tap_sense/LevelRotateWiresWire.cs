using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// A square block of wire cells that turns a quarter turn clockwise at each tap. <see cref="Tiles"/> holds the
/// block's conducting cells as drawn (the <see cref="RotationDirection.Up"/> orientation), row by row;
/// <see cref="OrientedMatrix"/> holds them as the block now lies, indexed [column, row].
/// </summary>
public class LevelRotateWiresWire : LevelRotateWiresItem
{
    public enum RotationDirection
    {
        Up = 0,
        Right = 1,
        Down = 2,
        Left = 3,
    }

    /// <summary>One row of a block: whether each of its cells conducts.</summary>
    [Serializable]
    public class TilesRow
    {
        public List<bool> cols = new();
    }

    public const float ROTATION_DURATION = 0.2f;

    public bool Interactable = true;
    public Image? Image;
    public RotationDirection StartDirection;
    public RotationDirection Direction;
    public List<TilesRow> Tiles = new();
    public bool[,] OrientedMatrix = new bool[0, 0];

    private Tween? turning;

    /// <summary>Bound to the block's button: a quarter turn clockwise, then the level hears of it.</summary>
    public void Rotate()
    {
        if (!Interactable || IsDestroyed) return;
        if (LevelController is not null && (!LevelController.LevelActive || LevelController.LevelFinished)) return;
        Direction = (RotationDirection)(((int)Direction + 1) % 4);
        UpdateMatrix();
        if (LevelController is GameLevelRotateWires level) level.OnWireRotated(this);
    }

    /// <summary>Lays the drawn cells out in the current direction, and turns the picture to match.</summary>
    public void UpdateMatrix()
    {
        UpdateMatrix(animate: true);
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        if (Interactable) Direction = StartDirection;
        UpdateMatrix(animate: false);
    }

    /// <summary>The picture's angle about z for a direction: a clockwise quarter turn per step.</summary>
    public static float ImageAngle(RotationDirection direction) => direction switch
    {
        RotationDirection.Right => -90f,
        RotationDirection.Down => 180f,
        RotationDirection.Left => 90f,
        _ => 0f,
    };

    protected override void Start() => ResetLevel();

    private void UpdateMatrix(bool animate)
    {
        if (Tiles.Count == 0 || Tiles[0].cols.Count == 0) return;
        var rows = Tiles.Count;
        var columns = Tiles[0].cols.Count;
        OrientedMatrix = new bool[columns, rows];
        for (var r = 0; r < rows; r++)
        for (var c = 0; c < columns && c < Tiles[r].cols.Count; c++)
        {
            var (x, y) = Direction switch
            {
                RotationDirection.Right => (rows - 1 - r, c),
                RotationDirection.Down => (columns - 1 - c, rows - 1 - r),
                RotationDirection.Left => (r, columns - 1 - c),
                _ => (c, r),
            };
            OrientedMatrix[x, y] = Tiles[r].cols[c];
        }
        if (Interactable && Image is not null) TurnImage(animate);
    }

    // Presentation: the tap turns the picture over a short tween; a reset puts it straight back, killing a turn that
    // was still running so it cannot carry the old angle into the fresh attempt.
    private void TurnImage(bool animate)
    {
        var angle = ImageAngle(Direction);
        turning?.Kill();
        turning = null;
        if (animate) turning = Image!.Transform.TweenRotateZ(angle, ROTATION_DURATION);
        else Image!.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, angle);
    }
}
