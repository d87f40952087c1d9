using Tamsel.Engine;

namespace Corvane.Varno.Api;

/// <summary>
/// A writable attribute. Every change after the first value is queued, and all writes of one value type made
/// through one API service within 300 ms leave as one "attr.setMulti", the last value of each key winning.
/// Keying the batch by service as well as by type keeps two contexts (two accounts) from sending each other's
/// writes.
/// </summary>
public class VarnoApiUserAttribute<T> : VarnoApiReadOnlyUserAttribute<T>
{
    public const int SEND_DELAY_MS = 300;

    /// <summary>One key's pending write: the value to send and the callbacks of the writes merged into it.</summary>
    public sealed class SetRequest
    {
        internal SetRequest(VarnoApiUserAttribute<T> attribute) => Attribute = attribute;

        internal VarnoApiUserAttribute<T> Attribute { get; }
        internal long Generation { get; set; }

        /// <summary>The value to send (boxed).</summary>
        public object? Value { get; internal set; }

        /// <summary>Each merged write's callback with the value that write made, in the order of the writes.</summary>
        internal List<(SetCallback Callback, object? Value)> Callbacks { get; } = new();
    }

    public VarnoApiUserAttribute(AbstractVarnoApiService service, string key) : base(service, key) { }

    public static implicit operator T(VarnoApiUserAttribute<T> attribute) => attribute.value;

    /// <summary>
    /// The path of server values. A value for a key whose newest write the server has not answered yet is older
    /// than that write (the write is on its way, or waits for the next login, as after a run offline): it is not
    /// taken, since taking it would replace the write's value and then be sent back over it.
    /// </summary>
    public override void ApplyServerValue(object? raw, SetCallback? callback = null)
    {
        var converted = TypeConverter.Convert<T>(raw)!;
        if (initialized && AttributeWriteBatch<T>.HasUnansweredWrite(Service, Key))
        {
            if (!AreEqual(converted, value))
                Logger.Info($"ApplyServerValue - {Key}: keeps {this}, whose write the server has not answered yet");
            callback?.Invoke(VarnoErrorCodes.OK, Key, value);
            return;
        }
        DoSetValue(converted, callback);
    }

    /// <summary>
    /// The full read does not name this attribute: the server holds no value. A value the game wrote before the
    /// read only initialized the attribute and was never sent; it is the server's first value, so it goes out now,
    /// or progress made before the first read would never reach the server.
    /// </summary>
    internal override void InitializeAtDefault()
    {
        var held = initialized && !AreEqual(value, default!);
        base.InitializeAtDefault();
        if (held) AddSetRequest(value, null);
    }

    protected override void DoSetValue(T newValue, SetCallback? callback)
    {
        if (AreEqual(newValue, value))
        {
            callback?.Invoke(VarnoErrorCodes.OK, Key, value);
            var first = !initialized;
            initialized = true;
            if (first) RaiseValueInitializedEvent(value);
            return;
        }
        var wasInitialized = initialized;
        var old = value;
        value = newValue;
        initialized = true;
        if (wasInitialized)
        {
            RaiseValueChangedEvent(old, newValue);
            // The subscribers may have written again; the value as they left it is what goes out.
            AddSetRequest(value, callback);
        }
        else
        {
            // The first value only initializes the attribute: nothing is sent.
            callback?.Invoke(VarnoErrorCodes.OK, Key, value);
            RaiseValueInitializedEvent(value);
        }
    }

    /// <summary>Queues the value for the next batch of this service and value type; the caller does not wait.</summary>
    public void AddSetRequest(object? newValue, SetCallback? callback) =>
        AttributeWriteBatch<T>.For(Service).Add(this, newValue, callback).Forget();
}
