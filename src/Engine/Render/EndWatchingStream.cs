namespace Engine.Render;

/// <summary>
/// A read-only view of bytes that remembers whether a reader asked for more than there was. The image
/// decoder fills a cut-short file with zeros instead of failing, so this is how a truncated image shows.
/// </summary>
internal sealed class EndWatchingStream : Stream
{
    private readonly ReadOnlyMemory<byte> data;
    private int position;

    public EndWatchingStream(ReadOnlyMemory<byte> data)
    {
        this.data = data;
    }

    public bool RanOut { get; private set; }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => data.Length;

    public override long Position
    {
        get => position;
        set => position = (int)Math.Clamp(value, 0, data.Length);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = Math.Min(buffer.Length, data.Length - position);
        if (n == 0 && buffer.Length > 0)
            RanOut = true;
        data.Span.Slice(position, n).CopyTo(buffer);
        position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => position + offset,
            _ => data.Length + offset,
        };
        return position;
    }

    /// <summary>Starts a new read of the same bytes.</summary>
    public void Restart()
    {
        position = 0;
        RanOut = false;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
