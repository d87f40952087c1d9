/*
 * Subscribes to a client's events in its constructor and turns them into counters, queues and
 * awaitable tasks. It has to be created before the client connects, or early events are missed.
 * Each message goes to one NextMessageAsync call, in order, while ClosedAsync can be awaited
 * repeatedly.
 */
using System.Collections.Concurrent;
using System.Threading.Channels;
using Tamsel.Platform.Net;

namespace Net.Tests;

/// <summary>Records everything a <see cref="WebSocketClient"/> raises, and lets a test await the next message or the close.</summary>
public sealed class ClientEvents
{
    private readonly Channel<WebSocketMessage> messages = Channel.CreateUnbounded<WebSocketMessage>();
    private int opened;
    private int closedCount;

    public ClientEvents(WebSocketClient client)
    {
        client.Opened += () => Interlocked.Increment(ref opened);
        client.MessageReceived += message => messages.Writer.TryWrite(message);
        client.PongReceived += Pongs.Enqueue;
        client.Error += Errors.Enqueue;
        client.Closed += info =>
        {
            // Counting first means that a test resumed by Close already sees this close in
            // ClosedCount. A second close raises the count but leaves the first info in place.
            Interlocked.Increment(ref closedCount);
            Close.TrySetResult(info);
        };
    }

    public int OpenedCount => opened;
    public int ClosedCount => closedCount;
    public ConcurrentQueue<WebSocketPingResult> Pongs { get; } = new();
    public ConcurrentQueue<string> Errors { get; } = new();
    /// <summary>
    /// Asynchronous continuations keep the awaiting test from running inside the client's Closed
    /// handler.
    /// </summary>
    public TaskCompletionSource<WebSocketCloseInfo> Close { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task<WebSocketMessage> NextMessageAsync() => messages.Reader.ReadAsync().AsTask().WithGuard();

    public Task<WebSocketCloseInfo> ClosedAsync() => Close.Task.WithGuard();
}
