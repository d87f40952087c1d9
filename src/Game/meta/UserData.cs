using Corvane.Framework.ValueSyncer;

namespace Tamsel;

/// <summary>
/// The player's character level and progress, each a value kept in step between its stores, the larger value
/// winning. This form keeps them in the preferences store; the server's copies join with the backend work.
/// </summary>
public sealed class UserData
{
    public const string CharLevelKey = "charLevel";
    public const string CharProgressKey = "charProgress";

    private static readonly object gate = new();
    private static UserData? instance;

    private UserData() { }

    public static UserData Instance
    {
        get
        {
            lock (gate)
            {
                if (instance is null)
                {
                    instance = new UserData();
                    instance.Initialize();
                }
                return instance;
            }
        }
    }

    /// <summary>The character level, at least 1 once initialised.</summary>
    public ValueSyncer<int> CharLevel { get; private set; } = null!;

    /// <summary>Completed levels counted towards the next character level.</summary>
    public ValueSyncer<int> CharProgress { get; private set; } = null!;

    /// <summary>Builds both values afresh over their stores; a level neither store holds becomes 1.</summary>
    public void Initialize()
    {
        CharLevel?.Dispose();
        CharProgress?.Dispose();
        CharLevel = new ValueSyncer<int>(ValueResolution.Max, new PrefsIntValueProvider(CharLevelKey, 0));
        if (CharLevel.Value == 0) CharLevel.Value = 1;
        CharProgress = new ValueSyncer<int>(ValueResolution.Max, new PrefsIntValueProvider(CharProgressKey, 0));
    }

    /// <summary>Forgets the instance (the test host, between tests).</summary>
    internal static void ResetForTests()
    {
        lock (gate)
        {
            instance?.CharLevel?.Dispose();
            instance?.CharProgress?.Dispose();
            instance = null;
        }
    }
}
