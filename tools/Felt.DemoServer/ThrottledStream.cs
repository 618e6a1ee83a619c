/*
 * Paces writes by comparing the running byte total with the time since construction: WriteAsync
 * sends and flushes a piece, then waits until the clock reaches the moment that total is due. The
 * other write overloads end up there.
 */
using System.Diagnostics;

namespace Felt.DemoServer;

/// <summary>Writes through to another stream no faster than a given rate, in small pieces.</summary>
public sealed class ThrottledStream(Stream inner, long bytesPerSecond) : Stream
{
    const int Piece = 16 * 1024;
    /// <summary>
    /// Runs from construction, so idle time counts as credit: after a pause, pieces go out
    /// undelayed until the total catches up.
    /// </summary>
    readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Updated without a lock, so writes must not overlap.
    /// </summary>
    long _written;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => _written;
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (buffer.Length > 0)
        {
            var piece = buffer[..Math.Min(Piece, buffer.Length)];
            await inner.WriteAsync(piece, cancellationToken).ConfigureAwait(false);
            // Flushed per piece, so a buffering inner stream does not gather the pieces into one
            // burst.
            await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            _written += piece.Length;
            buffer = buffer[piece.Length..];
            // At 65536 bytes per second the first 16384 are due at 0.25 s; if the clock reads 0.1
            // s, the wait is 0.15 s.
            var due = TimeSpan.FromSeconds((double)_written / bytesPerSecond) - _clock.Elapsed;
            if (due > TimeSpan.Zero)
                await Task.Delay(due, cancellationToken).ConfigureAwait(false);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// Blocks the calling thread through the delays too.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
