/*
 * Wraps another stream and counts the bytes passed on, so that a test can make a save fail at a
 * chosen point.
 */
namespace Quendal.Tests.Support;

/// <summary>Lets a number of bytes through, then fails as a full disk would.</summary>
internal sealed class FullDiskStream(Stream inner, int allowed) : Stream
{
    private int written;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>
    /// Goes through the span overload, so both ways of writing share one count.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // With 40 allowed, writes of 30 and 20 bytes pass on 30 and then 10, and the second
        // throws. A write that exactly fills the allowance succeeds.
        int take = Math.Min(buffer.Length, allowed - written);
        inner.Write(buffer[..take]);
        written += take;
        if (take < buffer.Length)
        {
            throw new IOException("No space left on device");
        }
    }
}
