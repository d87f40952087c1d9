using Corvane.Framework.ValueSyncer;
using Tamsel.Engine;

namespace Tamsel;

/// <summary>
/// The character's level and progress, each kept equal in the preferences store and in the backend's user
/// attributes, the larger value winning. The values are built again at every start of the backend connection,
/// over the attributes of the context the <see cref="Server"/> holds; without one the preferences decide alone.
/// </summary>
public sealed class UserData
{
    public const string CharLevelKey = "charLevel";
    public const string CharProgressKey = "charProgress";

    private static UserData? s_instance;
    private static readonly object s_lock = new();

    private UserData() { }

    public static UserData Instance
    {
        get
        {
            lock (s_lock)
            {
                if (s_instance is null)
                {
                    s_instance = new UserData();
                    s_instance.Initialize();
                }
                return s_instance;
            }
        }
    }

    /// <summary>The character level, at least 1 once initialised.</summary>
    public ValueSyncer<int> CharLevel { get; private set; } = null!;

    /// <summary>Completed levels counted towards the next character level.</summary>
    public ValueSyncer<int> CharProgress { get; private set; } = null!;

    /// <summary>
    /// Builds both values over the current context's attributes. The previous ones let go of their stores first:
    /// left subscribed, every restart of the connection would add another writer to the same attributes.
    /// </summary>
    public void Initialize()
    {
        CharLevel?.Dispose();
        CharProgress?.Dispose();
        CharLevel = Build(CharLevelKey);
        if (CharLevel.Value == 0) CharLevel.Value = 1;
        CharProgress = Build(CharProgressKey);
    }

    private static ValueSyncer<int> Build(string key)
    {
        var providers = new List<IValueProvider<int>> { new PrefsIntValueProvider(key) };
        if (Server.HasInstance && Server.Instance.Varno is { IsDisposed: false, Api: { } api })
        {
            var attributes = api.UserAttr.UserAttributes;
            providers.Add(new VarnoUserAttributeValueProvider<int>(key == CharLevelKey ? attributes.charLevel : attributes.charProgress));
        }
        return new ValueSyncer<int>(ValueResolution.Max<int>, providers.ToArray());
    }

    /// <summary>Lets the values go and forgets the instance (the test host, between tests).</summary>
    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            s_instance?.CharLevel?.Dispose();
            s_instance?.CharProgress?.Dispose();
            s_instance = null;
        }
    }
}
