namespace Corvane.Varno;

/// <summary>The base of every table row: its key in the table, filled from the row's "id".</summary>
public class VarnoTableItem
{
    public int id;
}
