/*
 * Tests the log reporter from capture to upload, together with the masking of secrets in log text.
 * Upload tests start a real HTTP server on the loopback address, fill the capture through
 * Debug.Log, run SendAsync and compare what the server received with what is left in
 * LogReporter.Records. Capture tests feed records in directly or through Debug.Log and check the
 * limits on count, record length and total characters. The records and their limits are static, so
 * tests that need a clean start call ResetCapture, and those that change a limit put it back in a
 * finally block.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Corvane;
using Corvane.Varno;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tamsel.Engine;

namespace Varno.Tests.Core.Logging;

[Collection("Backend")]
public sealed class LogReporterTests
{
    /// <summary>
    /// Keeps the header and the body as raw text, so tests can check the length and the property
    /// order as well as the parsed content.
    /// </summary>
    private sealed record Post(string Authorization, string Body);

    // A loopback log endpoint on a free port; `onPost` runs inside each request before it is answered.
    private static async Task<(WebApplication App, string Url, ConcurrentQueue<Post> Posts)> StartEndpoint(Action<int>? onPost = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. The real number is known only once the server
        // has started, so app.Urls is read after StartAsync.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var posts = new ConcurrentQueue<Post>();
        app.MapPost("/api/v1/log/batch", async (HttpContext http) =>
        {
            using var reader = new StreamReader(http.Request.Body);
            // The post is queued before onPost runs, so the callback sees 1 for the first post. It
            // runs before the answer is returned, while the uploader is still waiting.
            posts.Enqueue(new Post(http.Request.Headers.Authorization.ToString(), await reader.ReadToEndAsync()));
            onPost?.Invoke(posts.Count);
            return Results.Ok();
        });
        await app.StartAsync();
        return (app, app.Urls.First() + "/api/v1/log/batch", posts);
    }

    /// <summary>
    /// The key set here is the one that must come back in the Authorization header as "Bearer
    /// key-1234".
    /// </summary>
    private static VarnoContext Context(BackendHost backend, string url) => backend.StartDefaultContext(new VarnoObject
    {
        ["client_key"] = "key-1234",
        ["log_reporter"] = new VarnoObject { ["url"] = url },
    });

    /// <summary>
    /// Joins the records of all posts in order of arrival. Parsing each body also proves that every
    /// portion is valid JSON by itself.
    /// </summary>
    private static List<string> Messages(IEnumerable<Post> posts) => posts
        .SelectMany(p => JsonDocument.Parse(p.Body).RootElement.GetProperty("list").EnumerateArray())
        .Select(r => r.GetProperty("msg").GetString()!)
        .ToList();

    // The test thread carries the engine's main-loop context, which only frames pump; the HTTP side runs off it.
    private static T OffMainThread<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>
    /// Lets a synchronous using stop the server. The disposal runs on the thread pool because the
    /// test thread is blocked meanwhile and cannot pump continuations posted to its own context.
    /// </summary>
    private sealed class Endpoint(WebApplication app) : IDisposable
    {
        public void Dispose() => Task.Run(() => app.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    [Fact]
    public void Records_from_eight_threads_are_all_uploaded_in_bounded_portions_and_later_ones_survive()
    {
        using var backend = new BackendHost();
        // Each post logs a line while it is being answered: those lines came after the upload began, so they
        // must be kept for the next upload rather than sent by this one or cleared with the sent ones.
        var (app, url, posts) = OffMainThread(() => StartEndpoint(count => Debug.Log("arrived during upload " + count)));
        // Declared after the backend, so it is disposed first: the server, whose handler calls
        // Debug.Log, is gone before the backend is.
        using var _ = new Endpoint(app);
        var context = Context(backend, url);
        // Clears the lines logged while the context started, so the three big records are the
        // first in the capture and decide what the first portion holds.
        LogReporter.ResetCapture();

        var big = new string('b', 100_000);
        for (var i = 0; i < 3; i++) Debug.Log(big + i);
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 200; i++) Debug.LogWarning($"thread {t} line {i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        // All 1,600 warnings (8 threads of 200 lines) are in the capture before the upload begins;
        // otherwise a line missing from the posts could merely have been late.
        threads.ForEach(t => t.Join());

        Assert.True(OffMainThread(context.LogReporter!.SendAsync));

        var sent = Messages(posts);
        for (var t = 0; t < 8; t++)
            for (var i = 0; i < 200; i++)
                Assert.Contains($"thread {t} line {i}", sent);
        Assert.Equal(3, sent.Count(m => m.StartsWith("bbb")));
        Assert.True(posts.Count >= 2);
        Assert.All(posts, p => Assert.True(p.Body.Length <= LogReporter.MAX_CHUNK_LENGTH + 3, $"portion of {p.Body.Length}"));
        Assert.All(posts, p => Assert.Equal("Bearer key-1234", p.Authorization));
        // Two big records fit into the first portion and the third does not, so its list has
        // exactly two entries. The property names are compared in the order they were written,
        // because EnumerateObject follows the document.
        var first = JsonDocument.Parse(posts.First().Body).RootElement;
        Assert.Equal(2, first.GetProperty("list").GetArrayLength());
        Assert.Equal(["connectionID", "userID", "version", "platform", "list"], first.EnumerateObject().Select(p => p.Name));

        var left = LogReporter.Records.Select(r => r._message).ToList();
        Assert.Equal(Enumerable.Range(1, posts.Count).Select(n => "arrived during upload " + n), left.Where(m => m.StartsWith("arrived")));
        Assert.DoesNotContain(sent, m => m.StartsWith("arrived"));
        Assert.DoesNotContain(left, m => m.StartsWith("thread "));
    }

    /// <summary>
    /// Records may be cleared only after the server has accepted them. A 503 makes SendAsync return
    /// false, keeps the line for a later try and logs the status as number and name.
    /// </summary>
    [Fact]
    public void A_refused_portion_fails_the_upload_and_keeps_every_record()
    {
        using var backend = new BackendHost();
        var app = OffMainThread(async () =>
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var built = builder.Build();
            built.MapPost("/log", () => Results.StatusCode(503));
            await built.StartAsync();
            return built;
        });
        using var _ = new Endpoint(app);
        var context = Context(backend, app.Urls.First() + "/log");
        Debug.Log("kept line");

        Assert.False(OffMainThread(context.LogReporter!.SendAsync));
        Assert.Contains(LogReporter.Records, r => r._message == "kept line");
        Assert.Contains(backend.Host.Log, l => l.Text == "[LogReporter] - Send result code = 503 ServiceUnavailable");
    }

    /// <summary>
    /// The configuration has a key but no log_reporter entry, so there is no address to send to;
    /// SendAsync must warn and return false without throwing.
    /// </summary>
    [Fact]
    public void Without_a_key_or_endpoint_nothing_is_sent()
    {
        using var backend = new BackendHost();
        var context = backend.StartDefaultContext(new VarnoObject { ["client_key"] = "key-1234" });
        Assert.False(OffMainThread(context.LogReporter!.SendAsync));
        Assert.Contains(backend.Host.Log, l => l.Kind == LogKind.Warning && l.Text == "[LogReporter] Invalid apiKey or url");
    }

    [Theory]
    [InlineData("a\"b", "a\\\"b")]
    [InlineData("a\\b", "a\\\\b")]
    [InlineData("a\nb\r\t\b\f", "a\\nb\\r\\t\\b\\f")]
    [InlineData("a\0b", "a\\u0000b")]
    [InlineData("é~", "\\u00e9~")]
    public void Escape_writes_plain_ascii(string input, string expected) => Assert.Equal(expected, LogReporter.Escape(input));

    /// <summary>
    /// A record over the limit can never fit, so holding it back would block the upload for good.
    /// It goes out alone: index moves from 0 to 1, "next" is left for the following call, and the
    /// body is still properly closed.
    /// </summary>
    [Fact]
    public void A_first_record_longer_than_a_portion_is_sent_alone()
    {
        using var backend = new BackendHost();
        var context = backend.StartDefaultContext();
        LogReporter.ResetCapture();
        Debug.Log(new string('x', LogReporter.MAX_CHUNK_LENGTH + 10));
        Debug.Log("next");
        var index = 0;
        var portion = context.LogReporter!.GetPortionContent(ref index, 0, 0, "1", "p");
        Assert.Equal(1, index);
        Assert.EndsWith("\"}]}", portion);
    }

    [Fact]
    public void The_capture_keeps_only_the_newest_records()
    {
        using var backend = new BackendHost();
        var previous = LogReporter.MaxRecords;
        LogReporter.MaxRecords = 10;
        try
        {
            // 25 lines against a limit of 10 push out everything older, including lines from
            // before the loop, so no reset is needed and exactly 15 to 24 remain.
            for (var i = 0; i < 25; i++) Debug.Log("bounded " + i);
            Assert.Equal(Enumerable.Range(15, 10).Select(i => "bounded " + i), LogReporter.Records.Select(r => r._message));
        }
        finally { LogReporter.MaxRecords = previous; }
    }

    /// <summary>
    /// Message and stack trace are each cut to MaxRecordChars. The cut message ends with an
    /// ellipsis and its full length, for which the test allows up to 32 extra characters.
    /// </summary>
    [Fact]
    public void A_record_keeps_at_most_its_share_of_a_long_message_and_stack_trace()
    {
        using var backend = new BackendHost();
        LogReporter.ResetCapture();
        var message = new string('m', LogReporter.MaxRecordChars + 5000);
        var stack = new string('s', 3 * LogReporter.MaxRecordChars);

        LogReporter.OnLogMessageReceived(message, stack, LogKind.Error);
        LogReporter.OnLogMessageReceived("short", "", LogKind.Log);

        var (cut, whole) = (LogReporter.Records[0], LogReporter.Records[1]);
        Assert.StartsWith(message[..LogReporter.MaxRecordChars] + "…", cut._message);
        Assert.EndsWith($"({message.Length} characters)", cut._message);
        Assert.InRange(cut._message.Length, LogReporter.MaxRecordChars, LogReporter.MaxRecordChars + 32);
        Assert.InRange(cut._stackTrace.Length, LogReporter.MaxRecordChars, LogReporter.MaxRecordChars + 32);
        Assert.Equal(("short", ""), (whole._message, whole._stackTrace));
        // HeldChars counts the text after cutting, messages and stack traces together; the 5 is
        // the length of "short", whose stack trace is empty.
        Assert.Equal(cut._message.Length + cut._stackTrace.Length + 5, LogReporter.HeldChars);
    }

    [Fact]
    public void The_capture_holds_at_most_its_total_of_characters_dropping_the_oldest()
    {
        using var backend = new BackendHost();
        LogReporter.ResetCapture();
        // Twenty times the total in records of a quarter of a megabyte: memory stays at the total.
        var line = new string('x', 200_000);
        // The 20L makes the multiplication run in 64 bits, so a large total cannot overflow before
        // the division.
        var count = (int)(20L * LogReporter.MaxTotalChars / line.Length);
        for (var i = 0; i < count; i++) LogReporter.OnLogMessageReceived(i + " " + line, "", LogKind.Log);

        // Dropping stops as soon as the total fits, so the capture can be short of it by at most
        // one record: the line plus its number and space, for which 16 characters are allowed.
        Assert.InRange(LogReporter.HeldChars, LogReporter.MaxTotalChars - line.Length - 16, LogReporter.MaxTotalChars);
        Assert.Equal(LogReporter.Records.Sum(r => (long)r._message.Length + r._stackTrace.Length), LogReporter.HeldChars);
        Assert.StartsWith((count - 1) + " ", LogReporter.Records[^1]._message);
        // The leading numbers must form an unbroken run ending at count - 1, which proves that
        // records were dropped from the old end only.
        Assert.Equal(Enumerable.Range(count - LogReporter.Records.Count, LogReporter.Records.Count),
            LogReporter.Records.Select(r => int.Parse(r._message.Split(' ')[0])));

        // The newest record stays even when it alone is over the total.
        var previous = LogReporter.MaxTotalChars;
        LogReporter.MaxTotalChars = 1000;
        try
        {
            LogReporter.OnLogMessageReceived(new string('y', 5000), "", LogKind.Log);
            Assert.Equal(5000, Assert.Single(LogReporter.Records)._message.Length);
            // The next record makes the oversized one old, so it is dropped and only the five
            // characters of "after" are counted.
            LogReporter.OnLogMessageReceived("after", "", LogKind.Log);
            Assert.Equal("after", Assert.Single(LogReporter.Records)._message);
            Assert.Equal(5, LogReporter.HeldChars);
        }
        finally { LogReporter.MaxTotalChars = previous; }
    }

    [Fact]
    public void A_body_cut_for_a_log_line_keeps_its_secrets_masked_across_the_cut()
    {
        using var backend = new BackendHost();
        const string password = "pa55-word-across-the-cut";
        LogRedaction.AddSecret(password);
        // The secret starts five characters before the limit. Cutting first would leave those five
        // in the line, where they no longer match the whole secret and would escape masking.
        var lead = new string('a', LogRedaction.MaxBodyChars - 5);
        var body = lead + password + new string('b', 5000);

        var line = LogRedaction.Excerpt(body);
        Assert.StartsWith(lead + "***", line);
        Assert.EndsWith($"… ({body.Length} characters)", line);
        Assert.DoesNotContain("pa55", line);

        // The text before the token value is three characters short of the limit, so three T's
        // would survive a plain cut. This value was never registered with AddSecret; it has to be
        // masked because of its field name.
        var json = "{\"x\":\"" + new string('a', LogRedaction.MaxBodyChars - 20) + "\",\"token\":\"" + new string('T', 5000) + "\"}";
        Assert.DoesNotContain("TT", LogRedaction.Excerpt(json));
        Assert.Equal("{\"auth\":\"***\"}", LogRedaction.Excerpt("{\"auth\":\"" + password + "\"}"));
    }

    /// <summary>
    /// The password is not registered by the test, so it must be masked through the fields that
    /// hold it, "auth" and "password". The client key also appears in free text and in an exception
    /// message, where no field name helps.
    /// </summary>
    [Fact]
    public void Secrets_never_reach_a_console_line_or_a_captured_record()
    {
        using var backend = new BackendHost();
        var context = backend.StartDefaultContext(new VarnoObject { ["client_key"] = "client-key-secret" });
        const string password = "pa55-word-secret";
        var logger = VarnoServices.LogService.GetLogger("VarnoClient");
        var envelope = new VarnoObject { ["t"] = "user.login", ["data"] = new VarnoObject { ["auth"] = password, ["ckey"] = "client-key-secret" } };
        logger.Log(Corvane.Logging.LogLevel.Trace, default, "SendRequest - " + envelope.ToJSONString(), null, (s, _) => s);
        logger.Log(Corvane.Logging.LogLevel.Information, default, "key is client-key-secret", null, (s, _) => s);
        logger.Log(Corvane.Logging.LogLevel.Error, default, "failed", new InvalidOperationException("bad token client-key-secret"), (s, _) => s);
        context.Communicator!.AllowRequestsToWaitForLogin = true;
        context.CreateRequest("user.login", new VarnoObject { ["password"] = password })!.Request((_, _) => { });

        // These two checks prove that the lines were really written, so the checks for missing
        // secrets cannot pass on an empty log.
        Assert.Contains(backend.Host.Log, l => l.Text.Contains("SendRequest - "));
        Assert.Contains(backend.Host.Log, l => l.Text.Contains("Waiting for login - user.login"));
        Assert.DoesNotContain(backend.Host.Log, l => l.Text.Contains(password) || l.Text.Contains("client-key-secret"));
        Assert.DoesNotContain(LogReporter.Records, r => r._message.Contains(password) || r._message.Contains("client-key-secret"));
    }
}
