using System.Runtime.CompilerServices;
using Corvane.Logging;
using Tamsel.Engine;

namespace Corvane.Varno.Api;

/// <summary>
/// The writes of one value type through one API service: the batch being collected, the batches sent and not yet
/// answered, and the writes the connection lost. A write whose batch ends in "notReady", or whose request is
/// dropped unanswered when the connection is given up, is queued again with its attribute's current value at the
/// next login, unless a newer write of the key has been made meanwhile. Without that, a spent currency would stay
/// unspent on the server and come back with the next merge. Until the server has answered a key's newest write, the
/// key counts as written but unanswered (<see cref="HasUnansweredWrite"/>): a value the server sends for it meanwhile
/// is older than the write.
/// </summary>
internal sealed class AttributeWriteBatch<T> : IAttributeWriteBatch
{
    private static readonly ConditionalWeakTable<AbstractVarnoApiService, AttributeWriteBatch<T>> batches = new();

    private readonly AbstractVarnoApiService service;
    // Guards the pending writes and the send marker, as an awaitable one-slot gate.
    private readonly SemaphoreSlim semaphore = new(1, 1);
    private readonly OrderedDictionary<string, VarnoApiUserAttribute<T>.SetRequest> pending = new(StringComparer.Ordinal);
    private CancellationTokenSource? marker;

    // Guards what follows the writes after they left the pending set.
    private readonly object gate = new();
    private readonly Dictionary<string, long> latest = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VarnoApiUserAttribute<T>.SetRequest> lost = new(StringComparer.Ordinal);
    private readonly List<SentBatch> inFlight = new();
    private long generations;
    private ILogger? logger;

    private sealed class SentBatch(AbstractCommunicatorRequest request, List<VarnoApiUserAttribute<T>.SetRequest> writes)
    {
        public AbstractCommunicatorRequest Request { get; } = request;
        public List<VarnoApiUserAttribute<T>.SetRequest> Writes { get; } = writes;
    }

    private AttributeWriteBatch(AbstractVarnoApiService service) => this.service = service;

    public static AttributeWriteBatch<T> For(AbstractVarnoApiService service) => batches.GetValue(service, static s =>
    {
        var batch = new AttributeWriteBatch<T>(s);
        AttributeWriteBatches.Register(s, batch);
        return batch;
    });

    private ILogger Logger => logger ??= VarnoServices.LogService.GetLogger("VarnoApiUserAttribute");

    /// <summary>
    /// True while the newest write of <paramref name="key"/> through <paramref name="service"/> has no answer from
    /// the server: it is collected, sent, or lost with a connection and waiting for the next login.
    /// </summary>
    public static bool HasUnansweredWrite(AbstractVarnoApiService service, string key)
    {
        if (!batches.TryGetValue(service, out var batch)) return false;
        lock (batch.gate) return batch.latest.ContainsKey(key);
    }

    public async Task Add(VarnoApiUserAttribute<T> attribute, object? value, VarnoApiUserAttribute.SetCallback? callback)
    {
        await semaphore.WaitAsync();
        try
        {
            if (!pending.TryGetValue(attribute.Key, out var request))
            {
                request = new VarnoApiUserAttribute<T>.SetRequest(attribute);
                pending.Add(attribute.Key, request);
            }
            request.Value = value;
            if (callback is not null) request.Callbacks.Add((callback, value));
            lock (gate)
            {
                request.Generation = ++generations;
                latest[attribute.Key] = request.Generation;
                lost.Remove(attribute.Key);
            }
            if (marker is null)
            {
                marker = new CancellationTokenSource();
                DelayedSendSetRequests(marker.Token).Forget();
            }
        }
        finally
        {
            semaphore.Release();
        }
    }

    private async Task DelayedSendSetRequests(CancellationToken token)
    {
        List<VarnoApiUserAttribute<T>.SetRequest>? writes = null;
        try
        {
            await Task.Delay(TimeSpan.FromMilliseconds(VarnoApiUserAttribute<T>.SEND_DELAY_MS), service.Communicator.TimeProvider, token);
            await semaphore.WaitAsync(token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        try
        {
            if (pending.Count > 0)
            {
                writes = pending.Values.ToList();
                pending.Clear();
            }
            marker?.Dispose();
            marker = null;
        }
        finally
        {
            semaphore.Release();
        }
        if (writes is not null) Send(writes);
    }

    private void Send(List<VarnoApiUserAttribute<T>.SetRequest> writes)
    {
        var list = new List<object?>(writes.Count);
        foreach (var write in writes)
            list.Add(new VarnoObject { ["key"] = write.Attribute.Key, ["val"] = write.Value, ["action"] = "set" });
        var request = service.CreateRequest("attr.setMulti", new VarnoObject { ["data"] = list });
        if (request is null)
        {
            Logger.Warning("attr.setMulti - no request made; the writes wait for the next login");
            MarkLost(writes);
            return;
        }
        var sent = new SentBatch(request, writes);
        lock (gate) inFlight.Add(sent);
        request.Request((errorCode, _) => OnReply(sent, errorCode));
    }

    // Each callback hears its own key and the value its write made, with the reply's code; one failing callback
    // does not keep the others from hearing it.
    private void OnReply(SentBatch sent, string errorCode)
    {
        lock (gate)
        {
            inFlight.Remove(sent);
            // Any other answer is the server's last word on these writes, a refusal too.
            if (errorCode != VarnoErrorCodes.NOT_READY)
                foreach (var write in sent.Writes)
                    if (latest.TryGetValue(write.Attribute.Key, out var newest) && newest == write.Generation)
                        latest.Remove(write.Attribute.Key);
        }
        if (errorCode == VarnoErrorCodes.NOT_READY) MarkLost(sent.Writes);
        foreach (var write in sent.Writes)
        {
            foreach (var (callback, value) in write.Callbacks)
            {
                try
                {
                    callback(errorCode, write.Attribute.Key, value);
                }
                catch (Exception ex)
                {
                    Logger.Error($"attr.setMulti - callback for {write.Attribute.Key} failed: {ex}");
                }
            }
        }
    }

    private void MarkLost(List<VarnoApiUserAttribute<T>.SetRequest> writes)
    {
        lock (gate)
        {
            foreach (var write in writes)
                if (latest.TryGetValue(write.Attribute.Key, out var newest) && newest == write.Generation)
                    lost[write.Attribute.Key] = write;
        }
    }

    public void OnLoginSucceeded()
    {
        List<VarnoApiUserAttribute<T>.SetRequest> resend;
        lock (gate)
        {
            // A request disposed without an answer was dropped with the connection.
            foreach (var dropped in inFlight.Where(s => s.Request.IsDisposed).ToList())
            {
                inFlight.Remove(dropped);
                foreach (var write in dropped.Writes)
                    if (latest.TryGetValue(write.Attribute.Key, out var newest) && newest == write.Generation)
                        lost[write.Attribute.Key] = write;
            }
            resend = lost.Values.ToList();
            lost.Clear();
        }
        if (resend.Count > 0) Logger.Info($"attr.setMulti - queueing {resend.Count} lost write(s) again");
        foreach (var write in resend) write.Attribute.AddSetRequest(write.Attribute.GetValue(), null);
    }

    public void Reset()
    {
        marker?.Cancel();
        marker?.Dispose();
        marker = null;
        pending.Clear();
        lock (gate)
        {
            latest.Clear();
            lost.Clear();
            inFlight.Clear();
        }
    }
}
