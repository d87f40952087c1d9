using System.Collections;

namespace Corvane.Varno;

/// <summary>What a table file maps onto: it hands over the file's rows.</summary>
public interface IVarnoTableItemsListWrapper
{
    IList? GetList();
}
