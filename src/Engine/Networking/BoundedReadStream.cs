/*
 * Wraps another stream so that a reader can't take more than a set number of bytes from it without
 * an error. The synchronous and asynchronous reads shown go to the inner stream, and their results
 * pass through one counter, which holds the running total and does the check. Seeking, writing and
 * asking for the length are refused, and disposing the wrapper disposes the inner stream too.
 */
namespace Kovir.Engine;

/// <summary>A read-only view of a stream that fails with <see cref="InvalidDataException"/> once more than a bound has been read.</summary>
public sealed class BoundedReadStream : Stream
{
    private readonly Stream _inner;
    private readonly long _limit;
    private long _read;

    public BoundedReadStream(Stream inner, long limit)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        _inner = inner;
        _limit = limit;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _read; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Count(_inner.Read(buffer, offset, count));

    public override int Read(Span<byte> buffer) => Count(_inner.Read(buffer));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Count(await _inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

    /// <summary>
    /// Goes through the Memory overload, which does the counting, so the bytes are added once.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    private int Count(int n)
    {
        // The check comes after the read, so the bytes that cross the bound are already in the
        // caller's buffer when this throws. With a limit of 10, reads of 8 and 2 pass at exactly
        // 10, and one more byte makes 11 and throws.
        _read += n;
        if (_read > _limit) throw new InvalidDataException($"The answer is larger than {_limit.ToString(System.Globalization.CultureInfo.InvariantCulture)} bytes.");
        return n;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
