namespace Corvane.Varno.Api;

/// <summary>One attribute as attribute replies carry it.</summary>
public class UserAttribute : IVarnoObjectConvertable
{
    public string? key;
    public object? val;

    /// <summary>From an object {"key", "val"}; without an object every field stays absent.</summary>
    public UserAttribute(VarnoObject? data = null)
    {
        if (data is null) return;
        key = data.SafeGetString("key", "");
        val = data["val"];
    }

    public static implicit operator UserAttribute(VarnoObject? data) => new(data);

    public VarnoObject ConvertToVarnoObject() => new() { ["key"] = key ?? "", ["val"] = val };
}
