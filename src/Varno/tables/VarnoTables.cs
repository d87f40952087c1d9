/*
 * Registers the experience table under the name "Experience" and keeps the registered instance as
 * a typed field.
 */
namespace Corvane.Varno.Api;

/// <summary>The game's table set.</summary>
public class VarnoTables : VarnoApiTables
{
    public readonly VarnoTable<VarnoTableExperienceItem> Experience;

    public VarnoTables()
    {
        Experience = RegisterTable(new VarnoTable<VarnoTableExperienceItem>(), "Experience");
    }
}
