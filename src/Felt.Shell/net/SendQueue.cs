using System.Collections.Concurrent;

namespace Framework;

/// <summary>
/// The blocks a connection has still to write, in order, written by one writer at a time: any
/// thread may queue, and the first to queue while no writer runs starts one, which writes until
/// the queue is empty. Nothing locks and a busy connection starts no second writer.
/// </summary>
internal sealed class SendQueue
{
    readonly ConcurrentQueue<byte[]> _blocks = new();
    readonly Func<SendQueue, Task> _write;
    readonly Action<Exception> _failed;
    int _writing;
    volatile bool _broken;

    /// <param name="write">Writes what is queued (<see cref="TryPeek"/>, <see cref="TryTake"/>) until it is empty.</param>
    /// <param name="failed">Hears a failed write; the queue is emptied first.</param>
    public SendQueue(Func<SendQueue, Task> write, Action<Exception> failed)
    {
        _write = write;
        _failed = failed;
    }

    public bool IsEmpty => _blocks.IsEmpty;

    /// <summary>Nothing left to write: every block is written and no writer runs (or a write failed, and nothing more will go).</summary>
    public bool IsIdle => _broken || (_blocks.IsEmpty && Volatile.Read(ref _writing) == 0);

    public bool TryPeek(out byte[] block) => _blocks.TryPeek(out block!);

    public bool TryTake(out byte[] block) => _blocks.TryDequeue(out block!);

    public void Add(byte[] bytes)
    {
        _blocks.Enqueue(bytes);
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0)
            _ = Drain();
    }

    async Task Drain()
    {
        try
        {
            do
            {
                await _write(this).ConfigureAwait(false);
                Volatile.Write(ref _writing, 0);
            }
            // A block queued after the writer looked but before it stood down still gets written.
            while (!_blocks.IsEmpty && Interlocked.CompareExchange(ref _writing, 1, 0) == 0);
        }
        catch (Exception e)
        {
            _broken = true;
            _blocks.Clear();
            _failed(e);
        }
    }
}
