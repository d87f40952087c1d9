namespace Tamsel;

/// <summary>A cell that feeds the wire grid: every lamp joined to one by wire lights.</summary>
public class LevelRotateWiresSource : LevelRotateWiresItem
{
}
