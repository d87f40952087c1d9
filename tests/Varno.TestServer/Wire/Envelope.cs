namespace Varno.TestServer.Wire;

/// <summary>
/// One backend message: a request {"t", "id", "data"} from a client, or a reply or push
/// {"t", "errorCode", "id", "data"} from the server. Values inside <see cref="Data"/> are
/// plain trees: null, bool, long, ulong, float, double, string, byte[],
/// <c>List&lt;object?&gt;</c> and <c>Dictionary&lt;string, object?&gt;</c>.
/// </summary>
public sealed record Envelope(string Type, int Id, Dictionary<string, object?>? Data, string? ErrorCode = null)
{
    /// <summary>The error code of a successful reply.</summary>
    public const string Ok = "ok";

    /// <summary>The envelope as a map, keys in the order the server writes them.</summary>
    public Dictionary<string, object?> ToMap()
    {
        var map = new Dictionary<string, object?> { ["t"] = Type };
        if (ErrorCode is not null) map["errorCode"] = ErrorCode;
        map["id"] = (long)Id;
        if (Data is not null) map["data"] = Data;
        return map;
    }

    /// <summary>
    /// Reads a decoded map as an envelope. The type must be a non-empty text, the id an integer
    /// of 32 bits (a push may leave it out), the data a map or nil; other keys are ignored.
    /// </summary>
    public static Envelope FromMap(Dictionary<string, object?> map)
    {
        if (!map.TryGetValue("t", out var t) || t is not string type || type.Length == 0)
            throw new WireFormatException("envelope without a message type");
        int id = 0;
        if (map.TryGetValue("id", out var rawId) && rawId is not null)
        {
            if (!WireValues.TryGetInt64(rawId, out var longId) || longId < int.MinValue || longId > int.MaxValue)
                throw new WireFormatException($"envelope id of \"{Shorten(type)}\" is not a 32-bit integer");
            id = (int)longId;
        }
        Dictionary<string, object?>? data = null;
        if (map.TryGetValue("data", out var rawData) && rawData is not null)
        {
            data = rawData as Dictionary<string, object?>
                ?? throw new WireFormatException($"data of \"{Shorten(type)}\" is not a map");
        }
        string? errorCode = map.TryGetValue("errorCode", out var code) ? code as string : null;
        return new Envelope(type, id, data, errorCode);
    }

    // A type from the wire goes into log lines: long ones are cut.
    private static string Shorten(string type) => type.Length <= 40 ? type : type[..40] + "...";
}
