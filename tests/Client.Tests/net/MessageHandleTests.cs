/*
 * Tests the queue that carries network records to the game's update loop. OnReceive and
 * OnConnectResult put records in; Update takes them out in order and passes id and code to a
 * handler or an event dispatcher, while GetCurMsg shows the record being dispatched. Update works
 * within a time budget read from RealTime, which Made replaces with a clock that moves only when a
 * test moves it. Only the last test opens a real connection, to a local game server.
 */
using Client.Core;
using Client.Net;
using LocalServers.Game;

using Client.Tests.Core;

namespace Client.Tests.Net;

[Collection(ProcessWideState.Name)]
public class MessageHandleTests
{
    private sealed class ManualClock
    {
        public int Milliseconds;

        public double Seconds() => Milliseconds / 1000.0;
    }

    /// <summary>
    /// Reports the Echo id whatever id it is registered under, which lets one type serve both the
    /// matching and the mismatching case.
    /// </summary>
    private sealed class EchoReply : BaseMessage
    {
        public byte[] Body = [];

        public override int GetMsgId() => SampleGameMsgIds.Echo;

        public override int Read(byte[] bytes, int offset)
        {
            // The range end is an absolute index, so this fits offset 0 and three-byte bodies.
            // Slicing an array makes a copy, so Body does not depend on the buffer passed in.
            Body = bytes[offset..3];
            return 3;
        }
    }

    private static (MessageHandle Handle, ManualClock Clock) Made()
    {
        var clock = new ManualClock();
        var handle = new MessageHandle { RealTime = clock.Seconds };
        return (handle, clock);
    }

    [Fact]
    public void Update_StopsAfterItsBudgetAndKeepsTheRestInOrder()
    {
        var (handle, clock) = Made();
        for (int i = 0; i < 1000; i++)
            handle.OnReceive(i + 1, null, 0);
        var seen = new List<int>();
        void Slow(int id, int code)
        {
            seen.Add(id);
            clock.Milliseconds++;
        }

        // Each call to Slow costs one millisecond, so 30 records use up the budget and 970 of the
        // 1000 stay queued. The next Update starts with a fresh budget and goes on at record 31.
        handle.Update(Slow);
        Assert.Equal(Enumerable.Range(1, 30), seen);
        Assert.Equal(970, handle.QueuedCount);

        handle.Update(Slow);
        Assert.Equal(Enumerable.Range(1, 60), seen);
    }

    [Fact]
    public void Update_DispatchesAtLeastOneRecordEvenWhenTheClockJumps()
    {
        var (handle, clock) = Made();
        handle.OnReceive(1, null, 0);
        handle.OnReceive(2, null, 0);
        var seen = new List<int>();
        // The first record alone moves the clock a full second, far past the budget. It must still
        // be dispatched, or a slow frame could stall the queue for good.
        handle.Update((id, _) =>
        {
            seen.Add(id);
            clock.Milliseconds += 1000;
        });
        Assert.Equal(new[] { 1 }, seen);
    }

    [Fact]
    public void Update_WithAThrowingHandler_DoesNotDispatchTheSameRecordAgain()
    {
        var (handle, _) = Made();
        handle.OnReceive(1, null, 0);
        handle.OnReceive(2, null, 0);
        // Record 1 has to be off the queue although its handler threw, so the next Update sees
        // only record 2.
        Assert.Throws<InvalidOperationException>(() => handle.Update((id, _) => throw new InvalidOperationException()));
        var seen = new List<int>();
        handle.Update((id, _) => seen.Add(id));
        Assert.Equal(new[] { 2 }, seen);
    }

    [Fact]
    public void Update_OnADispatcher_SendsIdAndCodeAndShowsTheCurrentRecord()
    {
        var (handle, _) = Made();
        handle.OnConnectResult(NetCode.Success);
        handle.OnReceive(SampleGameMsgIds.Echo, [5, 6, 0, 0], 2);
        var dispatcher = new GameEventDispatcher();
        var events = new List<(int Id, object? Data, byte[]? Bytes)>();
        // The current record is read inside the listeners because GetCurMsg is null again once
        // Update returns. The Echo body is cut to two bytes, as its array holds four but its
        // stated length is 2.
        dispatcher.addListener(MessageHandle.ConnectSucceedEvt, e => events.Add((e.EventId, e.Data, handle.GetCurMsg()?.ByteContent)));
        dispatcher.addListener(SampleGameMsgIds.Echo, e => events.Add((e.EventId, e.Data, handle.GetCurMsg()?.ByteContent?[..2])));

        handle.Update(dispatcher);
        // The cast picks the dispatcher overload. The queue is already empty, so this shows only
        // that a null dispatcher is accepted and adds no events.
        handle.Update((GameEventDispatcher?)null);

        Assert.Equal(2, events.Count);
        Assert.Equal((101, (object)(int)NetCode.Success), (events[0].Id, events[0].Data));
        Assert.Null(events[0].Bytes);
        Assert.Equal((SampleGameMsgIds.Echo, (object)0), (events[1].Id, events[1].Data));
        Assert.Equal(new byte[] { 5, 6 }, events[1].Bytes);
        Assert.Null(handle.GetCurMsg());
    }

    [Fact]
    public void BackgroundFactory_ParsesOnTheNetworkSideOrLogsBothIdsWhenTheyDiffer()
    {
        using var log = new LogCapture();
        var (handle, _) = Made();
        handle.RegisterBackAnalyzeMsg<EchoReply>(SampleGameMsgIds.Echo);
        // EchoReply answers with the Echo id, so this registration cannot match. The Login record
        // still arrives, but with a null msg and an error naming both ids.
        handle.RegisterBackAnalyzeMsg<EchoReply>(SampleGameMsgIds.Login);
        handle.OnReceive(SampleGameMsgIds.Echo, [1, 2, 3], 3);
        handle.OnReceive(SampleGameMsgIds.Login, [1, 2, 3], 3);

        var parsed = new List<BaseMessage?>();
        handle.Update((_, _) => parsed.Add(handle.GetCurMsg()!.msg));

        Assert.Equal(new byte[] { 1, 2, 3 }, Assert.IsType<EchoReply>(parsed[0]).Body);
        Assert.Null(parsed[1]);
        Assert.Contains("后台解析消息失败，注册消息id和消息无法对应.real:1002, register:1001", log.Errors);
    }

    [Fact]
    public void GetInstance_GivesOneHandlePerId()
    {
        var a = MessageHandle.GetInstance(9001);
        Assert.Same(a, MessageHandle.GetInstance(9001));
        Assert.NotSame(a, MessageHandle.GetInstance(9002));
        Assert.Equal(9001, a.handleId);
    }

    [Fact]
    public void AgainstTheServer_ConnectEchoAndDisconnectArriveAsEvents()
    {
        using var server = GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromMinutes(1) });
        var handle = new MessageHandle();
        var seen = new List<(int Id, int Code, byte[]? Bytes)>();
        // Runs Update on the test thread until the total seen reaches count. The count is
        // cumulative: Pump(4) after Pump(2) waits for two more records.
        void Pump(int count)
        {
            Assert.True(SpinWait.SpinUntil(() =>
            {
                handle.Update((id, code) => seen.Add((id, code, handle.GetCurMsg()!.ByteContent?[..2])));
                return seen.Count >= count;
            }, SocketProbe.Wait));
        }
        try
        {
            handle.BeginConnect(GameServer.Host, server.Port);
            Pump(1);
            Assert.True(handle.IsConnected());
            var body = GlobalNetBytesCache.Alloc(2);
            body[0] = 7;
            body[1] = 8;
            // The length is passed apart from the array because Alloc may return one longer than
            // the two bytes asked for.
            handle.Send(SampleGameMsgIds.EchoGzip, body, 2);
            Pump(2);
            server.CloseAll();
            // A close by the server arrives as two records with id 102, first EndReadErr and then
            // Closed, which brings the total to four.
            Pump(4);
        }
        finally
        {
            // Runs even when an assertion fails, so the socket and its threads do not outlive the
            // test.
            handle.CloseSocket();
            handle.Socket.StopThreads();
        }

        Assert.Equal((101, (int)NetCode.Success), (seen[0].Id, seen[0].Code));
        Assert.Equal((SampleGameMsgIds.EchoGzip, 0), (seen[1].Id, seen[1].Code));
        Assert.Equal(new byte[] { 7, 8 }, seen[1].Bytes);
        Assert.Equal(new[] { (102, (int)NetCode.EndReadErr), (102, (int)NetCode.Closed) }, seen.Skip(2).Select(s => (s.Id, s.Code)));
    }
}
