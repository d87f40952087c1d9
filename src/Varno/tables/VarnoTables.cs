namespace Corvane.Varno.Api;

/// <summary>The game's table set. Its tables are registered here as the table registry provides them.</summary>
public class VarnoTables : VarnoApiTables
{
}
