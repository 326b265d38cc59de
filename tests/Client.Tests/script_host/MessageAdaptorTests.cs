/*
 * Tests that message classes written in script work where the host expects its own message types.
 * The main test sends two script messages through a MessageHandle to a local GameServer and checks
 * the packets that arrive. The others call script messages through the interpreter or through
 * their adaptors, to check base calls, default ids and what is answered when a method is missing.
 * EchoMsg keeps static counters in the script, which the tests read back through the Run class.
 */
using System.Buffers.Binary;
using Client.Core;
using Client.Net;
using Client.ScriptHost;
using Client.Tests.Core;
using Client.Tests.Net;
using Engine.Runtime;
using LocalServers.Game;
using ScriptVM;

namespace Client.Tests.ScriptHost;

/// <summary>
/// The log capture hook set in the last test is static, so the class joins the collection for
/// process-wide state.
/// </summary>
[Collection(ProcessWideState.Name)]
public class MessageAdaptorTests
{
    private const string Source = """
        using Client.Core;
        using Client.Net;
        using LocalServers.Game;

        public class EchoMsg : BaseMessage
        {
            public static int Writes;
            public static int WriteThread;
            public int Value = 7;
            public override int GetMsgId() => SampleGameMsgIds.Echo;
            public override int Write(byte[] bytes, int offset)
            {
                Writes++;
                WriteThread = System.Environment.CurrentManagedThreadId;
                XBuffer.WriteInt(Value, bytes, ref offset);
                return offset;
            }
            public override int Read(byte[] bytes, int offset)
            {
                Value = XBuffer.ReadInt(bytes, ref offset);
                return offset;
            }
        }

        public class BaseReading : BaseMessage
        {
            public static int Calls;
            public override int Read(byte[] bytes, int offset) { Calls++; return base.Read(bytes, offset) + 100; }
        }

        public class NoIdMsg : BaseMessage { }

        public class RawMsg : IMsg
        {
            public int GetMsgId() => SampleGameMsgIds.Echo;
            public int GetMsgSize() => 3;
            public byte[] GetMsgData() => new byte[] { 9, 8, 7 };
        }

        public class SizeOnly
        {
            public int GetMsgSize() => 3;
            public override string ToString() => "size-only";
        }

        public static class Run
        {
            public static void Send(MessageHandle handle, int value)
            {
                var m = new EchoMsg();
                m.Value = value;
                handle.Send(m);
                handle.Send(new RawMsg());
            }
            public static int ReadThroughBase() => new BaseReading().Read(new byte[4], 3);
            public static int IdOfPlain() => new NoIdMsg().GetMsgId();
            public static object NewSizeOnly() => new SizeOnly();
            public static object NewEcho() => new EchoMsg();
            public static int Writes() => EchoMsg.Writes;
            public static int WriteThread() => EchoMsg.WriteThread;
        }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptFixture.Compile(Source, "MessageFixture"));

    [Fact]
    public void Script_messages_are_framed_on_the_send_loop_and_reach_the_game_server()
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        using var server = GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromMinutes(1) });
        var handle = new MessageHandle();
        try
        {
            // Connecting finishes in the background, so the test waits for IsConnected before
            // sending and fails if the wait runs out.
            handle.BeginConnect(GameServer.Host, server.Port);
            Assert.True(SpinWait.SpinUntil(handle.IsConnected, SocketProbe.Wait));

            // Sends an EchoMsg with this value and then a RawMsg, which implements IMsg directly
            // instead of deriving from BaseMessage.
            domain.Invoke("Run", "Send", null, handle, 0x01020304);

            // Sending is asynchronous as well, so both packets must have arrived before Received
            // and the script counters are read.
            Assert.True(server.WaitForPackets(2, SocketProbe.Wait));
            var echo = server.Received[0];
            Assert.Equal(SampleGameMsgIds.Echo, echo.MsgId);
            // The distinct bytes 01 02 03 04 make a swapped byte order visible; the body must be
            // big-endian.
            Assert.Equal(0x01020304, BinaryPrimitives.ReadInt32BigEndian(echo.Body));
            Assert.Equal(new byte[] { 9, 8, 7 }, server.Received[1].Body);
            // One Write per message matters because Write is script code with side effects: a
            // second pass, for instance to measure the size, would make this 2.
            Assert.Equal(1, domain.Invoke("Run", "Writes", null));
            // Write ran on a thread other than the test's, so script message code must not assume
            // it runs where Send was called.
            Assert.NotEqual(Environment.CurrentManagedThreadId, domain.Invoke("Run", "WriteThread", null));
        }
        finally
        {
            handle.CloseSocket();
        }
    }

    [Fact]
    public void A_script_read_calling_its_base_reaches_BaseMessage_once()
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        // Read is called with offset 3; the base returns it unchanged and the override adds 100,
        // giving 103. If the base call were dispatched back to the override, it would recurse
        // instead of ending.
        Assert.Equal(103, domain.Invoke("Run", "ReadThroughBase", null));
    }

    [Fact]
    public void A_script_message_without_GetMsgId_has_BaseMessage_id()
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        Assert.Equal(0, domain.Invoke("Run", "IdOfPlain", null));
        // NativeBase is the host-side half of a script object whose class derives from a host
        // class. Calls on it as a BaseMessage must reach the script override, hence the Echo id
        // below.
        var adaptor = (BaseMessage)((ScriptObject)domain.Invoke("Run", "NewEcho", null)!).NativeBase!;
        Assert.IsType<ILBaseMessageAdapter.Adaptor>(adaptor);
        Assert.Equal(SampleGameMsgIds.Echo, adaptor.GetMsgId());
        Assert.Equal("EchoMsg", ((IScriptMessageAdaptor)adaptor).ScriptTypeFullName);
    }

    [Fact]
    public void A_plain_message_without_id_or_data_logs_each_missing_call_and_answers_minus_one()
    {
        var domain = ScriptHostSetup.Domain(Assembly.Value);
        var lines = new List<string>();
        EngineLog.Capture = (kind, line) => lines.Add(kind + " " + line);
        try
        {
            // SizeOnly does not implement IMsg, so the adaptor has to find its methods by name. It
            // has GetMsgSize but neither of the other two.
            var msg = new ILIMsgAdapter.Adaptor(domain, (ScriptObject)domain.Invoke("Run", "NewSizeOnly", null)!);
            Assert.Equal(-1, msg.GetMsgId());
            Assert.Equal(-1, msg.GetMsgId());
            Assert.Equal(3, msg.GetMsgSize());
            // A missing GetMsgData gives null and adds no log line, so the list holds just the two
            // failed id calls, with the script's own ToString text at the end.
            Assert.Null(msg.GetMsgData());
            Assert.Equal(["Error 获取id失败size-only", "Error 获取id失败size-only"], lines);
        }
        finally
        {
            // The hook is static and would go on collecting lines from later tests if it were left
            // set.
            EngineLog.Capture = null;
        }
    }
}
