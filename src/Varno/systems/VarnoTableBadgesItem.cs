namespace Corvane.Varno.Api;

/// <summary>A row of the badges table: one badge with its levels.</summary>
public class VarnoTableBadgesItem : VarnoTableItem
{
    public string? stringID;
    public string? name;
    public bool isDown;
    public int start;
    public List<VarnoTableBadgeLevel>? levels;
}

/// <summary>One level of a badge: reached when the badge's progress comes to its target.</summary>
public class VarnoTableBadgeLevel
{
    public int id;
    public string? name;
    public int target;
}

/// <summary>The top level of the badges table file.</summary>
public class VarnoTableBadgesItemsWrapper : VarnoTableItemsListWrapper<VarnoTableBadgesItem>
{
}
