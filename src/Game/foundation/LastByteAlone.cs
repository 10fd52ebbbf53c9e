namespace Velmor.Util;

/// <summary>
/// Bytes to an inflater: all but the last in chunks, the last one only when asked for on its own.
/// The inflater stops asking at the end of the final block, so when it has not taken every byte
/// (<see cref="Given"/> short of the length), the data went on after its stream. Both ends of the
/// wire refuse such data.
/// </summary>
public sealed class LastByteAlone : Stream
{
    readonly byte[] data;
    int position;

    public LastByteAlone(byte[] data) => this.data = data;

    /// <summary>How many bytes the inflater took.</summary>
    public int Given => position;

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int bulkEnd = data.Length - 1;
        int n = position < bulkEnd ? Math.Min(buffer.Length, bulkEnd - position) : Math.Min(buffer.Length, data.Length - position);
        data.AsSpan(position, n).CopyTo(buffer);
        position += n;
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => data.Length;
    public override long Position { get => position; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
