/*
 * Lets a test break a save partway. Both Write overloads end in the span one, which draws on a
 * byte budget shared by all calls.
 */
namespace Ardentix.Tests.Platform;

/// <summary>Passes the first <c>bytesBeforeFailure</c> bytes through, then fails like a full disk.</summary>
public sealed class FailingStream(Stream inner, int bytesBeforeFailure) : Stream
{
    /// <summary>
    /// Falls with each write and never below zero, since a write takes at most what is left.
    /// </summary>
    private int _left = bytesBeforeFailure;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        int n = Math.Min(_left, buffer.Length);
        inner.Write(buffer[..n]);
        _left -= n;
        // A write that fits exactly still succeeds: with 10 left, 10 bytes pass and the next
        // non-empty write throws.
        if (n < buffer.Length)
        {
            // Flushing first makes the partial content reach the inner stream before the caller
            // sees the failure.
            inner.Flush();
            throw new IOException("No space left on device");
        }
    }

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
