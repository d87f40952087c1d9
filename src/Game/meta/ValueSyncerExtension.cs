using Corvane.Framework.ValueSyncer;

namespace Tamsel;

/// <summary>The game's short forms of reading, writing and stepping a synced int value.</summary>
public static class ValueSyncerExtension
{
    public static int GetValue(this ValueSyncer<int> syncer) => syncer.Value;

    public static void SetValue(this ValueSyncer<int> syncer, int value) => syncer.Value = value;

    public static void Increase(this ValueSyncer<int> syncer, int amount) => syncer.Value = syncer.Value + amount;

    public static void Decrease(this ValueSyncer<int> syncer, int amount) => syncer.Value = syncer.Value - amount;
}
