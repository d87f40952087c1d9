namespace Corvane.Varno;

/// <summary>A data table; <see cref="Loaded"/> says whether its rows have been loaded.</summary>
public interface IVarnoTable
{
    bool Loaded { get; }
}
