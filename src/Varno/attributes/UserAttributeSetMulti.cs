namespace Corvane.Varno.Api;

/// <summary>One element of an "attr.setMulti" request; the action the server understands is "set".</summary>
public class UserAttributeSetMulti : IVarnoObjectConvertable
{
    public string? key;
    public object? val;
    public string? action;

    /// <summary>From an object {"key", "val", "action"}; without an object every field stays absent.</summary>
    public UserAttributeSetMulti(VarnoObject? data = null)
    {
        if (data is null) return;
        key = data.SafeGetString("key", "");
        val = data["val"];
        action = data.SafeGetString("action", "");
    }

    public static implicit operator UserAttributeSetMulti(VarnoObject? data) => new(data);

    public VarnoObject ConvertToVarnoObject() => new() { ["key"] = key ?? "", ["val"] = val, ["action"] = action ?? "" };
}
