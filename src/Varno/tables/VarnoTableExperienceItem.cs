namespace Corvane.Varno.Api;

/// <summary>A row of the game's "Experience" table.</summary>
public class VarnoTableExperienceItem : VarnoTableItem
{
    public int levels { get; set; }
}
