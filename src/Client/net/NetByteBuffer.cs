using System.Buffers.Binary;

namespace Client.Net;

/// <summary>The receive ring of one connection; integers are read in network byte order unless told otherwise.</summary>
public sealed class NetByteBuffer
{
    private readonly bool mNetOrder;
    private readonly int mMaxSize;
    private readonly CircularBuffer<byte> mBuffer;

    public NetByteBuffer(int maxSize, bool netOrder = true)
    {
        mMaxSize = maxSize;
        mNetOrder = netOrder;
        mBuffer = new CircularBuffer<byte>(maxSize);
    }

    public int put(byte[] bytes, int offset, int length) => mBuffer.Put(bytes, offset, length);

    public int readInt32()
    {
        Span<byte> word = stackalloc byte[4];
        mBuffer.Get(word);
        return mNetOrder ? BinaryPrimitives.ReadInt32BigEndian(word) : BinaryPrimitives.ReadInt32LittleEndian(word);
    }

    public byte readByte() => mBuffer.Get();

    /// <summary>Copies exactly <paramref name="length"/> bytes, or nothing (0) when fewer are buffered.</summary>
    public int readBytes(byte[] destination, int length)
    {
        if (length > mBuffer.Size)
            return 0;
        return mBuffer.Get(destination, 0, length);
    }

    public void resetHead(int count) => mBuffer.ResetHead(count);

    public int remaining() => mBuffer.Size;

    public int canUse() => mBuffer.Free;

    public int maxSize() => mMaxSize;

    /// <summary>Moves every unread byte of <paramref name="other"/> into this ring.</summary>
    public void copyFrom(NetByteBuffer other)
    {
        var bytes = other.mBuffer.Get(other.mBuffer.Size);
        mBuffer.Put(bytes, 0, bytes.Length);
    }

    public void clear() => mBuffer.Clear();
}
