/*
 * Tests the byte array pool behind the network layer. Init sets up size classes with a fixed
 * number of arrays each, Alloc picks a class by size, and Free puts an array back by its length,
 * so the tests follow FreeCount to see where an array went. Most work on an allocator of their own
 * from Made; the last one puts the process-wide GlobalNetBytesCache under load from four threads.
 */
using System.Collections.Concurrent;
using Client.Net;

using Client.Tests.Core;

namespace Client.Tests.Net;

[Collection(ProcessWideState.Name)]
public class NetCacheAlloctorTests
{
    /// <summary>
    /// The defaults give eight classes, 64 to 512 in steps of 64, with five arrays each. Passing
    /// count 1 makes reuse visible, since a class then has a single array to give.
    /// </summary>
    private static NetCacheAlloctor Made(int max = 512, int min = 64, int step = 64, int count = 5)
    {
        var alloctor = new NetCacheAlloctor();
        Assert.True(alloctor.Init(max, min, step, count));
        return alloctor;
    }

    [Fact]
    public void Init_MakesClassesFromMinToMaxWithCountArraysEach()
    {
        var alloctor = Made();
        Assert.Equal(new[] { 64, 128, 192, 256, 320, 384, 448, 512 }, alloctor.ClassSizes);
        Assert.All(alloctor.ClassSizes, size => Assert.Equal(5, alloctor.FreeCount(size)));
    }

    /// <summary>
    /// The rows fail for a maximum below the minimum, a minimum of zero and a count of zero.
    /// </summary>
    [Theory]
    [InlineData(63, 64, 64, 5)]
    [InlineData(512, 0, 64, 5)]
    [InlineData(512, 64, 64, 0)]
    public void Init_RefusesBadArguments(int max, int min, int step, int count) =>
        Assert.False(new NetCacheAlloctor().Init(max, min, step, count));

    /// <summary>
    /// Zero and negative sizes get the smallest class, and 65 moves up to 128. Above the maximum of
    /// 512 the array has exactly the length asked for.
    /// </summary>
    [Theory]
    [InlineData(-5, 64)]
    [InlineData(0, 64)]
    [InlineData(1, 64)]
    [InlineData(64, 64)]
    [InlineData(65, 128)]
    [InlineData(100, 128)]
    [InlineData(512, 512)]
    [InlineData(513, 513)]
    [InlineData(9000, 9000)]
    public void Alloc_GivesTheSmallestClassNotBelowTheSize(int size, int expectedLength)
    {
        Assert.Equal(expectedLength, Made().Alloc(size).Length);
    }

    /// <summary>
    /// In each row the steps miss the maximum: from 64 by 64 they pass 448 and then 512 for a
    /// maximum of 500, and 10, 343, 676 is followed by 1009 for 1000. Sizes in that last gap must
    /// still be served, and returning the arrays must log nothing.
    /// </summary>
    [Theory]
    [InlineData(500, 64, 64)]
    [InlineData(100, 64, 64)]
    [InlineData(1000, 10, 333)]
    public void A_maximum_off_the_size_grid_still_serves_every_size_up_to_it(int max, int min, int step)
    {
        using var log = new LogCapture();
        var alloctor = Made(max, min, step);
        Assert.True(alloctor.ClassSizes[^1] <= max);
        for (int size = 0; size <= max + 1; size++)
        {
            var bytes = alloctor.Alloc(size);
            Assert.True(bytes.Length >= size);
            alloctor.Free(bytes);
        }
        Assert.Empty(log.Errors);
        Assert.All(alloctor.ClassSizes, size => Assert.Equal(5, alloctor.FreeCount(size)));
    }

    [Fact]
    public void Alloc_ClearsAReturnedArrayAndFreeReturnsItToItsClass()
    {
        var alloctor = Made(count: 1);
        var bytes = alloctor.Alloc(100);
        Assert.Equal(0, alloctor.FreeCount(128));
        // Dirties the whole array, so the zeros found after the second Alloc prove that it was
        // cleared in between.
        bytes.AsSpan().Fill(0xAB);
        alloctor.Free(bytes);
        Assert.Equal(1, alloctor.FreeCount(128));

        var again = alloctor.Alloc(100);
        Assert.Same(bytes, again);
        Assert.All(again, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Free_OfAnArrayThatIsNoClassLengthIsLoggedAndDropped()
    {
        using var log = new LogCapture();
        var alloctor = Made();
        // A length of 100 falls in the range of class 128 but is not that length. Taking it in
        // would later hand out an array that is too short.
        alloctor.Free(new byte[100]);
        Assert.Contains("归还的缓冲区长度不是key：128 100", log.Errors);
        Assert.Equal(5, alloctor.FreeCount(128));
    }

    [Fact]
    public void Free_IgnoresNullEmptyOversizeAndSecondReturns()
    {
        var alloctor = Made(count: 1);
        alloctor.Free(null);
        alloctor.Free(Array.Empty<byte>());
        alloctor.Free(new byte[1024]);
        var bytes = alloctor.Alloc(64);
        alloctor.Free(bytes);
        // A second return must not raise the count to 2, or two callers could later receive the
        // same array.
        alloctor.Free(bytes);
        Assert.Equal(1, alloctor.FreeCount(64));
    }

    [Fact]
    public void GlobalPool_ConcurrentAllocAndFreeNeverHandsOneArrayToTwoOwners()
    {
        GlobalNetBytesCache.Init(512, 64, 64, 5);
        // Maps each array, by identity, to the thread holding it. TryAdd fails only while another
        // entry for that array exists, which means it was handed out twice.
        var owners = new ConcurrentDictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        int conflicts = 0;
        var threads = Enumerable.Range(1, 4).Select(id => new Thread(() =>
        {
            var random = new Random(id);
            for (int i = 0; i < 20_000; i++)
            {
                // Sizes run from 1 to 599, so requests above the pool's maximum of 512 are mixed
                // in.
                var bytes = GlobalNetBytesCache.Alloc(random.Next(1, 600));
                if (!owners.TryAdd(bytes, id))
                    Interlocked.Increment(ref conflicts);
                bytes[0] = (byte)id;
                bytes[^1] = (byte)id;
                if (bytes[0] != id || bytes[^1] != id)
                    Interlocked.Increment(ref conflicts);
                // Must come before Free: once freed, the array may go to another thread at once,
                // and its TryAdd would count a false conflict.
                owners.TryRemove(bytes, out _);
                GlobalNetBytesCache.Free(bytes);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));
        Assert.Equal(0, conflicts);
    }
}
