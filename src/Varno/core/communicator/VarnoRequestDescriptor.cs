namespace Corvane.Varno;

/// <summary>
/// A message type whose equal pending requests may share one reply, with an optional data pattern that the
/// request's data must contain (entry by entry, values compared with <see cref="object.Equals(object, object)"/>).
/// </summary>
public sealed record VarnoRequestDescriptor(string MessageType, VarnoObject? Data = null)
{
    public static implicit operator VarnoRequestDescriptor(string messageType) => new(messageType);

    internal bool Matches(string messageType, VarnoObject? data)
    {
        if (!string.Equals(MessageType, messageType, StringComparison.Ordinal)) return false;
        if (Data is null || data is null) return true;
        foreach (var (key, value) in Data)
            if (!data.ContainsKey(key) || !Equals(data[key], value)) return false;
        return true;
    }
}
