namespace Tamsel;

/// <summary>A prop that sits on a cell of a wire grid: a wire block, a lamp or a source.</summary>
public class LevelRotateWiresItem : GameLevelItem
{
    public GameLevel? LevelController;

    /// <summary>The item's cell; for a wire block the cell of its first row and first column.</summary>
    public int MatrixPositionX;
    public int MatrixPositionY;
}
