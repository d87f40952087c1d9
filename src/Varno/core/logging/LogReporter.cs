using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Corvane.Varno;
using Tamsel.Engine;

namespace Corvane;

/// <summary>
/// Keeps a copy of every console line, from any thread, in one list shared by the process, and uploads it to the
/// configured log endpoint as JSON portions of bounded size. Lines are masked before they are kept, so an upload
/// never carries a secret. What is kept is bounded whatever is logged: a record holds at most
/// <see cref="MaxRecordChars"/> characters of message and as many of stack trace, and the list keeps only the
/// newest records, at most <see cref="MaxRecords"/> of them and <see cref="MaxTotalChars"/> characters in all.
/// </summary>
public sealed class LogReporter : IDisposable
{
    public const int MAX_CHUNK_LENGTH = 204800;

    /// <summary>Records kept at most (the oldest go first); the engine-backed services set it from "logReporterMaxRecords".</summary>
    public static int MaxRecords { get; set; } = 5000;

    /// <summary>
    /// Characters of message, and separately of stack trace, one record keeps (256 Ki, 512 KiB of text); a longer
    /// text is cut. Above a portion's length, so a single record may still fill a portion of its own.
    /// </summary>
    public const int MaxRecordChars = 256 * 1024;

    /// <summary>
    /// Characters of message and stack trace the records hold together (the oldest go first), 4 Mi (8 MiB of
    /// text); the engine-backed services set it from "logReporterMaxChars".
    /// </summary>
    public static int MaxTotalChars { get; set; } = 4 * 1024 * 1024;

    /// <summary>How long one portion's post may take before the upload counts as failed.</summary>
    public static TimeSpan PostTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public readonly record struct LogRecord(long _time, string _type, string _message, string _stackTrace, long sequence);

    private static readonly List<LogRecord> _log = new();
    private static readonly object _semaphore = new();
    private static long nextSequence;
    private static long heldChars;

    private readonly VarnoContext _varnoContext;
    private bool _running;
    private HttpClient? _httpClient;

    static LogReporter()
    {
        Debug.LogMessageReceivedThreaded += OnLogMessageReceived;
    }

    public LogReporter(VarnoContext varnoContext) => _varnoContext = varnoContext;

    /// <summary>The records captured so far, oldest first.</summary>
    public static IReadOnlyList<LogRecord> Records
    {
        get { lock (_semaphore) return _log.ToArray(); }
    }

    public static void OnLogMessageReceived(string condition, string stackTrace, LogKind type)
    {
        // Stamped on the backend services' clock; a line logged while none is set keeps time 0 rather than read the
        // wall clock (the capture hangs on the console, which runs before and after the services).
        var time = VarnoServices.IsInitialized ? VarnoServices.Clock.GetUtcNow().ToUnixTimeMilliseconds() : 0;
        var record = new LogRecord(time, type.ToString(),
            LogRedaction.Excerpt(condition, MaxRecordChars), LogRedaction.Excerpt(stackTrace, MaxRecordChars), 0);
        // A short critical section rather than an asynchronous wait: records stay in the order they were logged.
        lock (_semaphore)
        {
            _log.Add(record with { sequence = ++nextSequence });
            heldChars += Chars(record);
            var excess = Math.Max(0, _log.Count - Math.Max(1, MaxRecords));
            var dropped = CharsOf(excess);
            // The newest record always stays, even alone over the total.
            while (excess < _log.Count - 1 && heldChars - dropped > MaxTotalChars) dropped += Chars(_log[excess++]);
            if (excess > 0)
            {
                heldChars -= dropped;
                _log.RemoveRange(0, excess);
            }
        }
    }

    /// <summary>Characters of message and stack trace the captured records hold together.</summary>
    public static long HeldChars
    {
        get { lock (_semaphore) return heldChars; }
    }

    private static int Chars(LogRecord record) => record._message.Length + record._stackTrace.Length;

    // Characters of the oldest `count` records.
    private static long CharsOf(int count)
    {
        long total = 0;
        for (var i = 0; i < count; i++) total += Chars(_log[i]);
        return total;
    }

    // Under the semaphore.
    private static void RemoveOldest(int count)
    {
        heldChars -= CharsOf(count);
        _log.RemoveRange(0, count);
    }

    public async Task<bool> SendAsync()
    {
        var config = _varnoContext.Config;
        var apiKey = config?.ClientKey;
        var url = config?.LogReporterUrl;
        if (string.IsNullOrEmpty(apiKey) || string.IsNullOrEmpty(url))
        {
            Debug.LogWarning("[LogReporter] Invalid apiKey or url");
            return false;
        }
        lock (_semaphore)
        {
            if (_running)
            {
                Debug.LogWarning("[LogReporter] Already running");
                return false;
            }
            _running = true;
        }
        try
        {
            var communicator = _varnoContext.Communicator;
            var connectionId = int.TryParse(communicator?.ConnectionId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var cid) ? cid : 0;
            var userId = communicator is null ? 0 : _varnoContext.Auth?.UserID ?? 0;
            var version = Application.Version;
            var platform = Application.PlatformName;

            var succeeded = true;
            var code = 0;
            if (_httpClient is null)
            {
                _httpClient = new HttpClient { Timeout = PostTimeout };
                _httpClient.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", apiKey);
            }
            var client = _httpClient;

            // Progress is kept by sequence number, not index: the list may lose old records while the upload runs.
            // Only the records present now are sent; later ones wait for the next upload, so steady logging
            // cannot keep one upload going for ever.
            long sentUpTo = 0;
            long uploadEnd;
            lock (_semaphore) uploadEnd = nextSequence;
            while (true)
            {
                string portion;
                long portionEnd;
                try
                {
                    var built = await Task.Run(() =>
                    {
                        lock (_semaphore)
                        {
                            var start = FirstIndexAfter(sentUpTo);
                            var end = FirstIndexAfter(uploadEnd);
                            if (start >= end) return ((string, long)?)null;
                            var index = start;
                            var text = GetPortionContent(ref index, end, connectionId, userId, version, platform);
                            return (text, _log[index - 1].sequence);
                        }
                    }).ConfigureAwait(false);
                    if (built is null) break;
                    (portion, portionEnd) = built.Value;
                }
                catch (Exception ex)
                {
                    succeeded = false;
                    Debug.LogError(string.Format("[{0}] - Error getting log portion: {1}", "LogReporter", ex));
                    code = 400;
                    break;
                }
                try
                {
                    using var content = new StringContent(portion, Encoding.UTF8, "application/json");
                    using var response = await client.PostAsync(url, content).ConfigureAwait(false);
                    code = (int)response.StatusCode;
                    if (!response.IsSuccessStatusCode)
                    {
                        succeeded = false;
                        break;
                    }
                    sentUpTo = portionEnd;
                }
                catch (Exception ex)
                {
                    succeeded = false;
                    Debug.LogError(string.Format("[{0}] - Error posting log portion: {1}", "LogReporter", LogRedaction.Redact(ex.Message)));
                    code = 400;
                    break;
                }
            }
            var name = Enum.IsDefined(typeof(HttpStatusCode), code) ? ((HttpStatusCode)code).ToString() : code.ToString(CultureInfo.InvariantCulture);
            Debug.Log(string.Format("[{0}] - Send result code = {1} {2}", "LogReporter", code, name));
            if (succeeded)
            {
                Debug.Log(string.Format("[{0}] - Sent successfully. UserId = {1}, ConnectionId = {2}", "LogReporter", userId, connectionId));
                // Only what went out is removed: records that came in during the upload wait for the next one.
                lock (_semaphore) RemoveOldest(FirstIndexAfter(sentUpTo));
            }
            return succeeded;
        }
        finally
        {
            lock (_semaphore) _running = false;
        }
    }

    /// <summary>The next portion's text from <paramref name="startIndex"/> on, which moves past the records written.</summary>
    public string GetPortionContent(ref int startIndex, int connectionId, int userId, string version, string platform)
    {
        lock (_semaphore) return GetPortionContent(ref startIndex, _log.Count, connectionId, userId, version, platform);
    }

    private string GetPortionContent(ref int startIndex, int endIndex, int connectionId, int userId, string version, string platform)
    {
        var text = new StringBuilder();
        text.Append("{\"connectionID\":").Append(connectionId.ToString(CultureInfo.InvariantCulture))
            .Append(",\"userID\":").Append(userId.ToString(CultureInfo.InvariantCulture))
            .Append(",\"version\":\"").Append(version)
            .Append("\",\"platform\":\"").Append(platform)
            .Append("\",\"list\":[");
        var first = true;
        lock (_semaphore)
        {
            while (startIndex < Math.Min(endIndex, _log.Count))
            {
                var record = FormatRecord(_log[startIndex]);
                if (!first && text.Length + record.Length > MAX_CHUNK_LENGTH) break;
                if (!first) text.Append(',');
                text.Append(record);
                first = false;
                startIndex++;
            }
        }
        return text.Append("]}").ToString();
    }

    public static string Escape(string input)
    {
        var text = new StringBuilder(input.Length + 16);
        foreach (var c in input)
        {
            switch (c)
            {
                case '\b': text.Append("\\b"); break;
                case '\t': text.Append("\\t"); break;
                case '\n': text.Append("\\n"); break;
                case '\f': text.Append("\\f"); break;
                case '\r': text.Append("\\r"); break;
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case < ' ' or > '~': text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: text.Append(c); break;
            }
        }
        return text.ToString();
    }

    public void Dispose()
    {
        try
        {
            _httpClient?.Dispose();
        }
        catch
        {
            // Releasing the client must not fail the context's disposal.
        }
        _httpClient = null;
    }

    /// <summary>Forgets every captured record (between tests).</summary>
    internal static void ResetCapture()
    {
        lock (_semaphore)
        {
            _log.Clear();
            heldChars = 0;
        }
    }

    private static string FormatRecord(LogRecord record) =>
        "{\"time\":" + record._time.ToString(CultureInfo.InvariantCulture) + ",\"level\":\"" + record._type
        + "\",\"msg\":\"" + Escape(record._message) + "\",\"stack\":\"" + Escape(record._stackTrace) + "\"}";

    // Index of the first record logged after sequence number `sequence`.
    private static int FirstIndexAfter(long sequence)
    {
        var index = _log.FindIndex(r => r.sequence > sequence);
        return index < 0 ? _log.Count : index;
    }
}
