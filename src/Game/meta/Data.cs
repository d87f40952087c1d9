namespace Tamsel;

/// <summary>One entry of the levels list: the level's number as text.</summary>
public sealed class Data
{
    public string Level_number = "";
}
