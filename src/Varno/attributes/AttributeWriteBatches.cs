using System.Runtime.CompilerServices;

namespace Corvane.Varno.Api;

/// <summary>What every value type's batch of one service does at a login, and between tests.</summary>
internal interface IAttributeWriteBatch
{
    void OnLoginSucceeded();
    void Reset();
}

/// <summary>The write batches of each API service, one per value type, held only as long as the service lives.</summary>
internal static class AttributeWriteBatches
{
    private static readonly ConditionalWeakTable<AbstractVarnoApiService, List<IAttributeWriteBatch>> byService = new();

    public static void Register(AbstractVarnoApiService service, IAttributeWriteBatch batch)
    {
        var list = byService.GetOrCreateValue(service);
        lock (list) list.Add(batch);
    }

    public static void OnLoginSucceeded(AbstractVarnoApiService service)
    {
        if (!byService.TryGetValue(service, out var list)) return;
        IAttributeWriteBatch[] each;
        lock (list) each = list.ToArray();
        foreach (var batch in each) batch.OnLoginSucceeded();
    }

    /// <summary>Drops every pending, sent and lost write and cancels the scheduled sends (between tests).</summary>
    internal static void Reset()
    {
        foreach (var (_, list) in byService)
        {
            IAttributeWriteBatch[] each;
            lock (list) each = list.ToArray();
            foreach (var batch in each) batch.Reset();
        }
    }
}
