/*
 * Checks how BaseMessage turns a body into bytes through a scratch buffer owned by the thread:
 * growth, retry after an overflow, the size cap, and how long a serialised result is kept. A stub
 * whose Write is a delegate plays the failing bodies, while BytesMessage carries real ones. Tests
 * that depend on the scratch length run on a new thread, because a buffer grown by one message
 * stays grown for later messages on that thread.
 */
using Client.Core;
using Client.Net;

using Client.Tests.Core;

namespace Client.Tests.Net;

/// <summary>
/// Tests in the same xunit collection do not run in parallel with each other; DecodeTests, which
/// also captures the log, joins the same one.
/// </summary>
[Collection(ProcessWideState.Name)]
public class BaseMessageTests
{
    private sealed class FailingMessage : BaseMessage
    {
        public Func<byte[], int> OnWrite = _ => 0;

        public override int Write(byte[] bytes, int offset) => OnWrite(bytes);
    }

    // Runs on a thread of its own so the thread's scratch buffer starts fresh.
    private static T OnNewThread<T>(Func<T> work)
    {
        T result = default!;
        // An exception that leaves a raw thread ends the process, so it is carried back here and
        // fails the assertion after the join instead.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(failure);
        return result;
    }

    [Fact]
    public void LargeBody_SerialisesAfterTwoDoublingsAndTheScratchStaysLarge()
    {
        var body = Enumerable.Range(0, 20_000).Select(i => (byte)i).ToArray();
        var (data, size, scratch, secondScratch) = OnNewThread(() =>
        {
            var message = new BytesMessage { Body = body };
            var bytes = message.GetMsgData();
            // The length belongs to the calling thread, so it has to be read inside this lambda
            // and not after the join.
            int first = BaseMessage.ScratchLength;
            new BytesMessage { Body = [1] }.GetMsgData();
            return (bytes, message.GetMsgSize(), first, BaseMessage.ScratchLength);
        });
        Assert.Equal(20_000, size);
        Assert.Equal(body, data!.AsSpan(0, size).ToArray());
        // 16,384 is too small for 20,000 bytes and the next doubling fits; the one-byte message
        // sent afterwards must not shrink it.
        Assert.Equal(32_768, scratch);
        Assert.Equal(32_768, secondScratch);
    }

    [Fact]
    public void SerialisedBytes_AreKeptUntilTheMessageGoesBackToItsPool()
    {
        var message = new BytesMessage { Body = [1, 2] };
        var first = message.GetMsgData();
        message.Body = [3, 4, 5];
        // Changing Body after the first serialisation has no effect: the same array comes back and
        // the size is still 2.
        Assert.Same(first, message.GetLocalData());
        Assert.Equal(2, message.GetMsgSize());

        // Drops the kept bytes but not Body, so the next size request serialises [3, 4, 5] and
        // gives 3.
        message.FakeDtr();
        Assert.Equal(3, message.GetMsgSize());
    }

    [Fact]
    public void WrappedOutOfIndexFailure_IsRecognisedByItsTextAndRetried()
    {
        using var log = new LogCapture();
        int calls = 0;
        // The first Write throws a plain Exception that only names the overflow type in its
        // message; the second returns 3. Two calls therefore prove that the text alone triggers a
        // retry.
        var message = new FailingMessage
        {
            OnWrite = bytes => ++calls == 1 ? throw new Exception("script threw XBufferOutOfIndexException at Write") : 3,
        };
        Assert.Equal(3, OnNewThread(message.GetMsgSize));
        Assert.Equal(2, calls);
        Assert.Contains(log.Errors, e => e.StartsWith("script threw XBufferOutOfIndexException"));
    }

    [Fact]
    public void OtherFailure_GivesNoBytesAndSizeZero()
    {
        using var log = new LogCapture();
        var message = new FailingMessage { OnWrite = _ => throw new InvalidOperationException("broken body") };
        Assert.Null(message.GetMsgData());
        Assert.Equal(0, message.GetMsgSize());
        Assert.Contains(log.Errors, e => e.StartsWith("broken body\n"));
    }

    [Fact]
    public void BodyThatNeverFits_StopsGrowingAtTheCap()
    {
        using var log = new LogCapture();
        var message = new FailingMessage { OnWrite = _ => throw new XBufferOutOfIndexException() };
        // Growing to the cap happens on a throwaway thread, so no other test inherits the large
        // buffer.
        var (data, scratch) = OnNewThread(() => (message.GetMsgData(), BaseMessage.ScratchLength));
        Assert.Null(data);
        Assert.Equal(BaseMessage.MaxBodySize, scratch);
        Assert.Contains(log.Errors, e => e.StartsWith("message body larger than"));
    }

    [Fact]
    public void ScratchBuffers_ArePerThread()
    {
        // Makes both threads fill their scratch before either returns from Write. With a shared
        // buffer, one thread would then read back the other's value, 1 or 2, and record it in
        // results.
        var barrier = new Barrier(2);
        var results = new byte[2][];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            for (int round = 0; round < 200; round++)
            {
                var message = new FailingMessage
                {
                    OnWrite = bytes =>
                    {
                        bytes.AsSpan(0, 64).Fill((byte)(i + 1));
                        barrier.SignalAndWait(TimeSpan.FromSeconds(5));
                        return 64;
                    },
                };
                var data = message.GetMsgData()!;
                if (data.AsSpan(0, 64).ContainsAnyExcept((byte)(i + 1)))
                    results[i] = data;
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));
        Assert.All(results, Assert.Null);
    }
}
