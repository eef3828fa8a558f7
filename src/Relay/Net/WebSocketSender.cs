using System;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Threading;
using System.Threading.Tasks;

namespace Relay.Net;

/// <summary>
/// The sending half of a relay WebSocket: frames from any thread go into one queue and leave in that order, one
/// message each, from a single pump that runs only while there is something to send (an idle connection holds
/// no task). A close goes out after the frames queued before it. More than the byte cap waiting means the reader
/// is too slow: the sender refuses the frame and reports the overflow once.
/// </summary>
public sealed class WebSocketSender
{
    private readonly WebSocket _socket;
    private readonly long _maxQueuedBytes;
    private readonly bool _pumpOnCaller;
    private readonly Action<Exception?> _onFailure;
    private readonly ConcurrentQueue<byte[]> _queue = new();
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _queuedBytes;
    private int _queuedFrames;
    private int _pumping;
    private int _failed;
    private volatile bool _closing;
    private WebSocketCloseStatus _closeStatus;
    private string _closeReason = "";

    /// <param name="pumpOnCaller">
    /// Send on the thread that queued the first frame until a send would wait (the server, where the caller is a
    /// socket thread); otherwise every pump starts on the thread pool (the client, where the caller is the game's
    /// main thread).
    /// </param>
    /// <param name="onFailure">Called once when a send fails (with the exception) or the queue overflows (null).</param>
    public WebSocketSender(WebSocket socket, long maxQueuedBytes, bool pumpOnCaller, Action<Exception?> onFailure)
    {
        _socket = socket;
        _maxQueuedBytes = maxQueuedBytes;
        _pumpOnCaller = pumpOnCaller;
        _onFailure = onFailure;
    }

    public int QueuedFrames => Volatile.Read(ref _queuedFrames);
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);
    public bool IsClosing => _closing;

    /// <summary>Completes when the close has been sent, or sending failed.</summary>
    public Task Completion => _done.Task;

    /// <summary>Queues one frame; false when closing, failed or over the cap.</summary>
    public bool Send(byte[] frame)
    {
        if (_closing || Volatile.Read(ref _failed) != 0) return false;
        if (Interlocked.Add(ref _queuedBytes, frame.Length) > _maxQueuedBytes)
        {
            Interlocked.Add(ref _queuedBytes, -frame.Length);
            Fail(null);
            return false;
        }
        Interlocked.Increment(ref _queuedFrames);
        _queue.Enqueue(frame);
        Kick();
        return true;
    }

    /// <summary>Sends the close after everything queued so far; later frames are dropped. The first close wins.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        lock (_queue)
        {
            if (_closing) return;
            _closeStatus = status;
            _closeReason = reason;
            _closing = true;
        }
        Kick();
    }

    private void Kick()
    {
        if (Interlocked.CompareExchange(ref _pumping, 1, 0) != 0) return;
        if (_pumpOnCaller) _ = PumpAsync();
        else ThreadPool.UnsafeQueueUserWorkItem(static s => _ = s.PumpAsync(), this, preferLocal: false);
    }

    private async Task PumpAsync()
    {
        try
        {
            while (true)
            {
                while (_queue.TryDequeue(out var frame))
                {
                    await _socket.SendAsync(frame, WebSocketMessageType.Binary, WebSocketMessageFlags.EndOfMessage, CancellationToken.None)
                        .ConfigureAwait(false);
                    if (Volatile.Read(ref _failed) != 0) return;
                    Interlocked.Add(ref _queuedBytes, -frame.Length);
                    Interlocked.Decrement(ref _queuedFrames);
                }
                if (_closing)
                {
                    // The pump stays claimed: nothing is sent after the close.
                    if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                        await _socket.CloseOutputAsync(_closeStatus, _closeReason, CancellationToken.None).ConfigureAwait(false);
                    _done.TrySetResult();
                    return;
                }
                Volatile.Write(ref _pumping, 0);
                if (_queue.IsEmpty && !_closing) return;
                if (Interlocked.CompareExchange(ref _pumping, 1, 0) != 0) return;
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void Fail(Exception? e)
    {
        if (Interlocked.Exchange(ref _failed, 1) != 0) return;
        _closing = true;
        while (_queue.TryDequeue(out _)) { }
        Interlocked.Exchange(ref _queuedBytes, 0);
        Interlocked.Exchange(ref _queuedFrames, 0);
        _done.TrySetResult();
        _onFailure(e);
    }
}
