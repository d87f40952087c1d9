namespace Corvane.Varno;

/// <summary>A record that can turn itself into the backend's universal value.</summary>
public interface IVarnoObjectConvertable
{
    /// <summary>The record as a new <see cref="VarnoObject"/> carrying the record's keys.</summary>
    VarnoObject ConvertToVarnoObject();
}
