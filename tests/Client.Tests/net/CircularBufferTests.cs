/*
 * Pins down the ring buffer that holds received bytes, both the generic CircularBuffer and
 * NetByteBuffer, which reads integers from it. Capacities are kept tiny so that a few bytes
 * already wrap past the end.
 */
using Client.Net;

namespace Client.Tests.Net;

public class CircularBufferTests
{
    [Fact]
    public void PutAndGet_WrapAtTheCapacityAndStopAtFreeSpace()
    {
        var ring = new CircularBuffer<byte>(5);
        Assert.Equal(3, ring.Put([1, 2, 3], 0, 3));
        Assert.Equal(new byte[] { 1, 2 }, ring.Get(2));
        // One element is left after the read, so four of the five slots are free: 4 to 7 are
        // stored, 8 is dropped, and the return value tells the caller so.
        Assert.Equal(4, ring.Put([4, 5, 6, 7, 8], 0, 5));
        Assert.Equal(5, ring.Size);
        Assert.Equal(new byte[] { 3, 4, 5, 6, 7 }, ring.ToArray());
        var all = new byte[8];
        Assert.Equal(5, ring.Get(all, 0, 8));
        Assert.Equal(0, ring.Size);
    }

    [Fact]
    public void HeadWordReadAcrossTheEndAndUnreadLeavesTheRingAsBefore()
    {
        var ring = new NetByteBuffer(6);
        // Writing and reading four bytes moves the read position to slot 4 of 6, so the next
        // integer lies in slots 4, 5, 0 and 1.
        ring.put([9, 9, 9, 9], 0, 4);
        ring.readInt32();
        ring.put([0x01, 0x02, 0x03, 0x04, 0x05], 0, 5);
        Assert.Equal(0x01020304, ring.readInt32());
        // Steps the read position back over the four bytes just read, across the end again, so 1
        // to 5 are readable once more.
        ring.resetHead(4);
        Assert.Equal(5, ring.remaining());
        var bytes = new byte[5];
        Assert.Equal(5, ring.readBytes(bytes, 5));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, bytes);
    }

    [Fact]
    public void NetByteBuffer_ReadsLittleEndianWhenNotInNetworkOrderAndCopiesAllOrNothing()
    {
        var ring = new NetByteBuffer(8, netOrder: false);
        ring.put([0x01, 0x02, 0x03, 0x04, 0xFF], 0, 5);
        Assert.Equal(0x04030201, ring.readInt32());
        // Only 0xFF is left, so a request for two bytes copies nothing and consumes nothing; the
        // readByte that follows still finds it.
        Assert.Equal(0, ring.readBytes(new byte[4], 2));
        Assert.Equal(0xFF, ring.readByte());
    }

    [Fact]
    public void Errors_CarryTheirTexts()
    {
        Assert.Contains("capacity must be greater than or equal to zero.", Assert.Throws<ArgumentException>(() => new CircularBuffer<int>(-1)).Message);
        var ring = new CircularBuffer<int>(1);
        Assert.Equal("Buffer is empty.", Assert.Throws<InvalidOperationException>(() => ring.Get()).Message);
        ring.Put(1);
        // Putting a single item into a full ring throws, unlike the array form, which stores what
        // fits and returns the count.
        Assert.Equal("Buffer is full.", Assert.Throws<InvalidOperationException>(() => ring.Put(2)).Message);
        Assert.Contains("count cannot be greater than the buffer size.", Assert.Throws<ArgumentOutOfRangeException>(() => ring.CopyTo(new int[4], 0, 2)).Message);
        Assert.True(ring.Contains(1));
        Assert.False(ring.Contains(2));
    }
}
