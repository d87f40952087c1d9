/*
 * Turns a parsed configuration map into the settings the transports read, and tracks which
 * WebSocket and UDP address is in use. Initialize fills the fields, restores both positions from
 * the preferences, then derives the app info and debug id. The Get methods return the address at
 * the current position; the Next methods advance it and queue a preference write on the main
 * thread, so a later run resumes there. Both go through GetValidIndex, which fits a position to
 * the current list. VarnoContext initializes VarnoServices before constructing this, because the
 * constructor already takes services from it.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;

namespace Corvane.Varno;

/// <summary>
/// The configuration of one backend context: client key, server addresses for the three transports with a saved
/// rotation position, HTTP heartbeat, compression, login parameters, log endpoint, and the app-info text and debug
/// id derived from the device.
/// </summary>
public sealed class VarnoConfig
{
    public WebSocketImplementations WebSocketImplementation = WebSocketImplementations.LibraryClient;
    public string ContextId;
    public string? ClientKey;
    public string? AppInfo;
    public string? DebugId;
    public List<string> ServerWebSocketUrls = new();
    public List<UdpAddress> ServerUdpUrls = new();
    public string? ServerHttpUrl;
    public TimeSpan HttpHeartbeatInterval = TimeSpan.Zero;
    public bool CompressionEnabled = true;
    /// <summary>
    /// The threshold is 13,312 bytes until Initialize meets a "compression" section.
    /// </summary>
    public int MinMessageBytesToCompress = 13 * 1024;
    public VarnoObject? LoginParameters;
    public string? LogReporterUrl;

    // Transports read and move these from their own threads; only the preference write goes to the main thread.
    private volatile int webSocketUrlIndex;
    private volatile int udpUrlIndex;
    private readonly IMainThreadRunner mainThreadRunner;
    private readonly IApplicationInfo applicationInfo;

    public VarnoConfig(string? contextId = null)
    {
        ContextId = contextId ?? "";
        mainThreadRunner = VarnoServices.MainThreadRunner;
        applicationInfo = VarnoServices.ApplicationInfo;
    }

    internal int WebSocketUrlIndex => webSocketUrlIndex;
    internal int UdpUrlIndex => udpUrlIndex;

    /// <summary>
    /// Text that parses to null throws FormatException before any field has changed.
    /// </summary>
    public void InitializeFromJSON(string json_string)
    {
        var data = VarnoObject.FromJSONString(json_string) ?? throw new FormatException("The configuration is not a JSON object");
        Initialize(data);
    }

    public void Initialize(IDictionary<string, object?> data)
    {
        ClientKey = (VarnoObject.SafeGetString(data, "client_key", null) ?? "").Trim();
        // Registered for redaction as soon as it is read, ahead of the rest of the configuration.
        LogRedaction.AddSecret(ClientKey);

        ServerWebSocketUrls.Clear();
        foreach (var entry in TextList(data, "server_urls"))
            ServerWebSocketUrls.Add(entry);
        // The single address is a fallback, used only when the list gave no non-blank entry.
        if (ServerWebSocketUrls.Count == 0 && VarnoObject.SafeGetString(data, "service_websocket", null) is { } single && !string.IsNullOrWhiteSpace(single))
            ServerWebSocketUrls.Add(single.Trim());

        ServerUdpUrls.Clear();
        // Entries that do not parse are skipped, so a list of nothing but malformed ones still
        // falls back to the separate host and port below. There a missing port reads as 0 and adds
        // nothing.
        foreach (var entry in TextList(data, "server_udp_urls"))
            if (TryParseUdpAddress(entry, out var address)) ServerUdpUrls.Add(address);
        if (ServerUdpUrls.Count == 0)
        {
            var host = (VarnoObject.SafeGetString(data, "server_udp_address", null) ?? "").Trim();
            var port = VarnoObject.SafeGetValue<ushort>(data, "server_udp_port", 0);
            if (port != 0 && host.Length > 0) ServerUdpUrls.Add(new UdpAddress(host, port));
        }

        // The heartbeat is read only when the address is a string, even one that is not accepted
        // as a URL. The prefix test is case-sensitive and the text is not trimmed.
        if (data.TryGetValue("server_http_address", out var http) && http is string httpText)
        {
            if (!string.IsNullOrWhiteSpace(httpText) && httpText.StartsWith("http", StringComparison.Ordinal))
                ServerHttpUrl = httpText;
            if (VarnoObject.TryGetValue<int>(data, "server_http_heartbeat_seconds", out var seconds))
                HttpHeartbeatInterval = TimeSpan.FromSeconds(seconds);
        }

        if (data.TryGetValue("log_reporter", out var logReporter) && logReporter is IDictionary<string, object?> reporter)
            LogReporterUrl = (VarnoObject.SafeGetString(reporter, "url", null) ?? "").Trim();

        // A section replaces both defaults: without "enabled" compression is off, and without
        // "min_size" the threshold is 0. With no section at all the earlier values stay.
        if (data.TryGetValue("compression", out var compression) && compression is IDictionary<string, object?> settings)
        {
            CompressionEnabled = VarnoObject.SafeGetValue(settings, "enabled", false);
            MinMessageBytesToCompress = VarnoObject.SafeGetValue(settings, "min_size", 0);
        }

        var prefs = VarnoServices.SharedPrefs;
        // Taken as saved, even if the list has become shorter since; the first Get or Next call
        // corrects the position.
        webSocketUrlIndex = prefs.GetInt(VarnoPrefs.GetWebSocketUrlIndex(ContextId), 0);
        udpUrlIndex = prefs.GetInt(VarnoPrefs.GetUdpUrlIndex(ContextId), 0);

        TablesConfig.Init(data);

        var info = new VarnoObject
        {
            ["identifier"] = applicationInfo.ApplicationIdentifier,
            ["version"] = applicationInfo.ApplicationVersion,
            ["platform"] = applicationInfo.ApplicationPlatform,
            ["packageVersion"] = PackageInfo.VERSION_CODE,
            ["packageVersionName"] = PackageInfo.VERSION_NAME,
        };
        AppInfo = info.ToJSONString();

        DebugId = GenerateDebugId();
        VarnoServices.Analytics.GetTracker(ContextId).SetDebugId(DebugId);
    }

    public string? GetWebSocketUrl()
    {
        var list = ServerWebSocketUrls;
        // The local i serves both the test and the lookup, because another thread may move the
        // field in between. An empty list gives -1 and so null.
        var i = GetValidIndex(list, webSocketUrlIndex, false);
        webSocketUrlIndex = i;
        return i < 0 ? null : list[i];
    }

    public void NextWebSocketUrl()
    {
        var i = GetValidIndex(ServerWebSocketUrls, webSocketUrlIndex, true);
        webSocketUrlIndex = i;
        // The lambda captures i, so it stores the position of this move even if the field has
        // moved again before the main thread runs it.
        mainThreadRunner.RunInMainThread(() => VarnoServices.SharedPrefs.SetInt(VarnoPrefs.GetWebSocketUrlIndex(ContextId), i));
    }

    public UdpAddress? GetUdpAddress()
    {
        var list = ServerUdpUrls;
        var i = GetValidIndex(list, udpUrlIndex, false);
        udpUrlIndex = i;
        return i < 0 ? null : list[i];
    }

    /// <summary>Moves to the next UDP address; true when it moved on without wrapping round.</summary>
    public bool NextUdpUrl()
    {
        // The old position is kept to detect the wrap: with three addresses, 1 moves to 2 and
        // returns true, while 2 moves to 0 and returns false. A single address at 0 stays there
        // and returns false.
        var old = udpUrlIndex;
        var i = GetValidIndex(ServerUdpUrls, old, true);
        udpUrlIndex = i;
        mainThreadRunner.RunInMainThread(() => VarnoServices.SharedPrefs.SetInt(VarnoPrefs.GetUdpUrlIndex(ContextId), i));
        return i > old;
    }

    public string? GetHttpAddress() => ServerHttpUrl;

    public bool CheckWebSocketAvailable() => ServerWebSocketUrls.Count > 0;

    /// <summary>
    /// Only the first address is examined. An entry such as ":9000" parses with an empty host,
    /// which the host test rules out here.
    /// </summary>
    public bool CheckUdpAvailable() =>
        ServerUdpUrls.Count > 0 && !string.IsNullOrEmpty(ServerUdpUrls[0].Host) && ServerUdpUrls[0].Port != 0;

    public bool CheckHttpAvailable() => !string.IsNullOrEmpty(ServerHttpUrl);

    /// <summary>
    /// Returns -1 for a null or empty list. For three entries, a stale index 5 gives 0 in either
    /// mode; index 2 gives 2, or 0 when next is set.
    /// </summary>
    public static int GetValidIndex(ICollection? list, int index, bool next)
    {
        if (list is null || list.Count == 0) return -1;
        if (next) return index < list.Count - 1 ? index + 1 : 0;
        return index < 0 || index >= list.Count ? 0 : index;
    }

    /// <summary>
    /// The first 16 characters of the Base64 MD5 of device id and application id, with every character other than
    /// a letter, digit or underscore turned into "0": stable per installation and safe in any text.
    /// </summary>
    public string GenerateDebugId()
    {
        // MD5 yields 16 bytes, hence 24 Base64 characters, so 16 can always be taken and the "=="
        // padding lies beyond them.
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(applicationInfo.DeviceIdentifier + applicationInfo.ApplicationIdentifier));
        var chars = Convert.ToBase64String(digest).ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (!char.IsAsciiLetterOrDigit(chars[i]) && chars[i] != '_') chars[i] = '0';
        return new string(chars, 0, 16);
    }

    /// <summary>
    /// Host and port out of "[scheme://]host:port[?query]": the host is everything before the last colon, so a
    /// bracketed IPv6 host keeps its brackets; a port that is not a non-zero 16-bit number rejects the entry.
    /// </summary>
    internal static bool TryParseUdpAddress(string entry, out UdpAddress address)
    {
        address = default;
        var text = entry.Trim();
        var scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0) text = text[(scheme + 3)..];
        var query = text.IndexOf('?');
        if (query >= 0) text = text[..query];
        var lastColon = text.LastIndexOf(':');
        if (lastColon < 0) return false;
        // NumberStyles.None admits digits only, so "+90" fails, as does 70000, which overflows 16
        // bits.
        if (!ushort.TryParse(text[(lastColon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port == 0)
            return false;
        address = new UdpAddress(text[..lastColon], port);
        return true;
    }

    // The non-blank entries of a list under the key, trimmed.
    private static IEnumerable<string> TextList(IDictionary<string, object?> data, string key)
    {
        // A missing key or a value that is not a list yields nothing, which lets the callers'
        // fallbacks apply.
        if (!data.TryGetValue(key, out var value) || value is not IList list) yield break;
        foreach (var entry in list)
        {
            var text = TypeConverter.Convert<string>(entry);
            if (!string.IsNullOrWhiteSpace(text)) yield return text.Trim();
        }
    }
}
