using System;
using System.Buffers;
using System.Collections.Generic;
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
    // A plain queue under its lock: it reuses its array, where a concurrent queue makes ever larger segments.
    private readonly Queue<Outgoing> _queue = new();
    // Made when someone waits for it, or when the sender is done: an open connection keeps none.
    private TaskCompletionSource? _done;
    private bool _finished;
    private long _queuedBytes;
    private int _queuedFrames;
    private bool _grown;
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
    public Task Completion
    {
        get
        {
            lock (_queue)
            {
                _done ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                if (_finished) _done.TrySetResult();
                return _done.Task;
            }
        }
    }

    private void Finish()
    {
        TaskCompletionSource? done;
        lock (_queue)
        {
            _finished = true;
            done = _done;
        }
        done?.TrySetResult();
    }

    /// <summary>A queued frame: the caller's array, or a copy in a pooled one that goes back once it is sent.</summary>
    private readonly record struct Outgoing(byte[] Array, int Length, bool Pooled)
    {
        public void Release()
        {
            if (Pooled) ArrayPool<byte>.Shared.Return(Array);
        }
    }

    /// <summary>Queues one frame, which the sender owns from here on; false when closing, failed or over the cap.</summary>
    public bool Send(byte[] frame) => Enqueue(new Outgoing(frame, frame.Length, Pooled: false));

    /// <summary>Queues a copy of the frame in a pooled buffer (no allocation); the caller keeps its memory.</summary>
    public bool Send(ReadOnlySpan<byte> frame)
    {
        if (_closing || Volatile.Read(ref _failed) != 0) return false;
        var copy = ArrayPool<byte>.Shared.Rent(frame.Length);
        frame.CopyTo(copy);
        return Enqueue(new Outgoing(copy, frame.Length, Pooled: true));
    }

    private bool Enqueue(Outgoing frame)
    {
        if (_closing || Volatile.Read(ref _failed) != 0 || Interlocked.Add(ref _queuedBytes, frame.Length) > _maxQueuedBytes)
        {
            bool overflow = !_closing && Volatile.Read(ref _failed) == 0;
            if (overflow) Interlocked.Add(ref _queuedBytes, -frame.Length);
            frame.Release();
            if (overflow) Fail(null);
            return false;
        }
        lock (_queue)
        {
            if (_closing)
            {
                Interlocked.Add(ref _queuedBytes, -frame.Length);
                frame.Release();
                return false;
            }
            _queue.Enqueue(frame);
            if (_queue.Count > 64) _grown = true;
        }
        Interlocked.Increment(ref _queuedFrames);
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
                while (TryDequeue(out var frame))
                {
                    try
                    {
                        await _socket.SendAsync(frame.Array.AsMemory(0, frame.Length), WebSocketMessageType.Binary, WebSocketMessageFlags.EndOfMessage,
                            CancellationToken.None).ConfigureAwait(false);
                    }
                    finally
                    {
                        frame.Release();
                    }
                    if (Volatile.Read(ref _failed) != 0) return;
                    Interlocked.Add(ref _queuedBytes, -frame.Length);
                    Interlocked.Decrement(ref _queuedFrames);
                }
                if (_closing)
                {
                    // The pump stays claimed: nothing is sent after the close.
                    if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                        await _socket.CloseOutputAsync(_closeStatus, _closeReason, CancellationToken.None).ConfigureAwait(false);
                    Finish();
                    return;
                }
                Volatile.Write(ref _pumping, 0);
                if (IsEmpty && !_closing) return;
                if (Interlocked.CompareExchange(ref _pumping, 1, 0) != 0) return;
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private bool TryDequeue(out Outgoing frame)
    {
        lock (_queue)
        {
            if (_queue.TryDequeue(out frame)) return true;
            // A burst grew the queue: let its array go once it has drained.
            if (_queue.Count == 0 && _grown)
            {
                _queue.TrimExcess();
                _grown = false;
            }
            return false;
        }
    }

    private bool IsEmpty
    {
        get { lock (_queue) return _queue.Count == 0; }
    }

    private void Fail(Exception? e)
    {
        if (Interlocked.Exchange(ref _failed, 1) != 0) return;
        _closing = true;
        lock (_queue)
        {
            while (_queue.TryDequeue(out var frame)) frame.Release();
        }
        Interlocked.Exchange(ref _queuedBytes, 0);
        Interlocked.Exchange(ref _queuedFrames, 0);
        Finish();
        _onFailure(e);
    }
}
