using Corvane.Varno.Api;

namespace Tamsel;

/// <summary>
/// The int user attributes of the backend's default context, looked up afresh at every use, so a context that was
/// set up again is the one reached. Reaching them never creates the context.
/// </summary>
internal sealed class DefaultContextAttributes : IUserAttributeAccess
{
    private static readonly DefaultContextAttributes door = new();

    /// <summary>The door while the default context is registered, not disposed and has its API; none otherwise.</summary>
    public static IUserAttributeAccess? Available() => Current() is null ? null : door;

    public int Get(string name) => Attribute(name)?.GetValue() ?? 0;

    public void Set(string name, int value) => Attribute(name)?.SetValue(value);

    /// <summary>From the first full read's answer on; until then the values are only what the game wrote itself.</summary>
    public bool ServerValuesRead => VarnoApiContext.GetInstance(null, false) is { IsDisposed: false, Api: { } api } && api.UserAttr.Initialized;

    private static UserAttributes? Current() =>
        VarnoApiContext.GetInstance(null, false) is { IsDisposed: false, Api: { } api } ? api.UserAttr.UserAttributes : null;

    private static VarnoApiUserAttribute<int>? Attribute(string name)
    {
        if (Current() is not { } attributes) return null;
        return name switch
        {
            "regTS" => attributes.regTS,
            "maxLevel" => attributes.maxLevel,
            "tipMoney" => attributes.tipMoney,
            "dailyBonusReceivedTS" => attributes.dailyBonusReceivedTS,
            "dailyBonusDay" => attributes.dailyBonusDay,
            "dailyBonusTotal" => attributes.dailyBonusTotal,
            "charLevel" => attributes.charLevel,
            "charProgress" => attributes.charProgress,
            _ => throw new ArgumentException($"\"{name}\" is not an int user attribute of the game", nameof(name)),
        };
    }
}
