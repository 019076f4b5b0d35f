using System.Collections.Concurrent;

namespace Bellwisp.Engine.Core;

/// <summary>
/// Runs async continuations on the main thread: awaits inside the frame capture this context, posts from
/// any thread queue up, and the frame loop pumps the queue once per frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Action<Exception> _onError;
    private int _mainThreadId;
    // Posts not yet taken by a pump, counted after each enqueue: a pump reads this rather than the queue's count,
    // which walks the queue's segments.
    private int _posted;

    public MainThreadContext(Action<Exception> onError)
    {
        _onError = onError;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    public int PendingCount => _queue.Count;

    /// <summary>True on the thread that runs the frames; work from any other thread must be posted here.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        Interlocked.Increment(ref _posted);
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Post(s =>
        {
            try
            {
                d(s);
            }
            finally
            {
                done.Set();
            }
        }, state);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued while pumping waits for the next frame.</summary>
    public void Pump()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        int count = Volatile.Read(ref _posted);
        for (int i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            Interlocked.Decrement(ref _posted);
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                _onError(e);
            }
        }
    }
}
