using System.Net.Sockets;
using Client.Core;

namespace Client.Net;

/// <summary>
/// One TCP connection to a game server. Connect, read completion, decoding and close run one at a time
/// on the connection's worker; the send loop frames and writes. Results come back as <see cref="NetCode"/>
/// values through the connect and disconnect callbacks.
/// </summary>
public sealed class AsyncTCPSocket
{
    public const int ConnectTimeoutMs = 5000;
    public const int ReadBufferSize = 8192;
    private const int WorkerSleepMs = 3;
    private const int SendLoopSleepMs = 10;

    private volatile int port;
    private volatile string ip = "";
    // Read by the main thread's IsConnected while the worker replaces it: always copy to a local first.
    private volatile TcpClient? client;
    private volatile NetworkStream? stream;
    // The latest connection, open or closed; worker only. Each read carries the connection it was started on.
    private Connection? connection;
    private volatile SocketStatus netStatus = SocketStatus.Unconnect;
    private volatile Action<NetCode>? connectRetCb;
    private volatile Action<NetCode>? disconnectedCb;
    private volatile Action<int, byte[]?, int>? receiveCb;
    private IAsyncResult? readRet;
    private IAsyncResult? connectRet;
    private readonly byte[] readBuffer = new byte[ReadBufferSize];
    private readonly ThreadHandler normalHandler;
    private readonly ThreadLoopHandler sendHandler;
    private readonly NetPackageHandler msgHandler;

    public AsyncTCPSocket()
        : this(NetProtocol.MaxReceivePacketSize)
    {
    }

    internal AsyncTCPSocket(int maxPacketSize)
    {
        msgHandler = new NetPackageHandler(sendBuff, maxPacketSize);
        normalHandler = new ThreadHandler(WorkerSleepMs);
        sendHandler = new ThreadLoopHandler(_ => msgHandler.LoopSendPackage(), SendLoopSleepMs);
    }

    /// <summary>How long a connect may take before it is reported as <see cref="NetCode.TimeOut"/>.</summary>
    internal int ConnectTimeout { get; set; } = ConnectTimeoutMs;

    public SocketStatus Status => netStatus;

    internal NetPackageHandler PackageHandler => msgHandler;

    public void ConnectServer(string ip, int port, Action<NetCode>? onConnect, Action<NetCode>? onDisconnect, Action<int, byte[]?, int>? onReceive)
    {
        if (!normalHandler.IsRunning)
            normalHandler.Start(0);
        if (!sendHandler.IsRunning)
            sendHandler.Start();
        this.ip = ip;
        this.port = port;
        connectRetCb = onConnect;
        disconnectedCb = onDisconnect;
        receiveCb = onReceive;
        normalHandler.PushHandler(connectJob, null);
    }

    public void SendToServer(int msgId, byte[]? buff, int size) => msgHandler.AddToSendQueue(msgId, buff, size);

    public void SendToServer(IMsg msg) => msgHandler.AddToSendQueue(msg);

    public void CloseSocket(bool notify)
    {
        if (!normalHandler.IsRunning)
            return;
        normalHandler.PushHandler(closeJob, notify);
    }

    public bool IsConnected()
    {
        var current = client;
        return current != null && current.Connected;
    }

    /// <summary>The address family to use for a host; this build always answers IPv4.</summary>
    public static string GetIPv6(string host, int port) => host + "&&ipv4";

    /// <summary>Stops the worker and the send loop (tests and shutdown; the script uses ThreadHandler.StopAll).</summary>
    internal void StopThreads()
    {
        sendHandler.Stop();
        normalHandler.Stop();
    }

    private void connectJob(object? _)
    {
        NetLog.Info("Request connection server " + ip + ":" + port);
        if (netStatus == SocketStatus.Connected)
        {
            reportConnect(NetCode.IsConnected);
            return;
        }
        if (netStatus == SocketStatus.Connecting)
        {
            reportConnect(NetCode.IsConnecting);
            return;
        }
        // Whatever the previous connection still has in flight is no news for the one starting now.
        if (connection != null)
            connection.Ended = true;
        try
        {
            var current = client ??= makeClient();
            netStatus = SocketStatus.Connecting;
            var pending = current.BeginConnect(ip, port, null, null);
            connectRet = pending;
            if (pending.AsyncWaitHandle.WaitOne(ConnectTimeout))
            {
                finishConnect(current, pending);
            }
            else if (netStatus == SocketStatus.Connecting)
            {
                normalHandler.PushHandler(closeJob, false);
                reportConnect(NetCode.TimeOut);
            }
        }
        catch (Exception e)
        {
            dropClient();
            netStatus = SocketStatus.Unconnect;
            NetLog.Error(NetLog.Describe(e));
            reportConnect(SocketCode(e) ?? NetCode.CreateTCPErr);
        }
    }

    private TcpClient makeClient()
    {
        try
        {
            var parts = GetIPv6(ip, port).Split("&&");
            if (parts.Length > 1 && parts[1] == "ipv6")
            {
                ip = parts[0];
                return new TcpClient(AddressFamily.InterNetworkV6) { NoDelay = true };
            }
            return new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        }
        catch (Exception e)
        {
            NetLog.Error(NetLog.Describe(e));
            reportConnect(NetCode.CreateTCPErr);
            return new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        }
    }

    private void finishConnect(TcpClient current, IAsyncResult pending)
    {
        if (client == null)
        {
            netStatus = SocketStatus.Unconnect;
            reportConnect(NetCode.TCPNullErr);
            return;
        }
        try
        {
            current.EndConnect(pending);
        }
        catch (Exception e)
        {
            netStatus = SocketStatus.Unconnect;
            NetLog.Error(NetLog.Describe(e));
            // A socket whose connect failed cannot connect again; the next attempt gets a fresh one.
            dropClient();
            reportConnect(NetCode.EndConnectErr);
            return;
        }
        if (current.Connected)
        {
            NetLog.Info("Connect to the server success");
            stream = current.GetStream();
            connection = new Connection(stream);
            msgHandler.ResetReceive();
            netStatus = SocketStatus.Connected;
            reportConnect(NetCode.Success);
            startRead();
        }
        else
        {
            NetLog.Error("After the connection is completed, the state is unconnected");
            netStatus = SocketStatus.Unconnect;
            dropClient();
            reportConnect(NetCode.ConnectFalse);
        }
    }

    private void startRead()
    {
        var current = client;
        var currentStream = stream;
        var open = connection;
        if (current == null || !current.Connected || currentStream == null || open == null || !open.Open)
        {
            NetLog.Error("接收消息时连接不存在");
            reportDisconnect(NetCode.ConnectFalse);
            return;
        }
        try
        {
            readRet = currentStream.BeginRead(readBuffer, 0, readBuffer.Length, onReadCompleted, open);
        }
        catch (Exception e)
        {
            NetLog.Error("接受消息发生异常" + NetLog.Describe(e));
            reportDisconnect(SocketCode(e) ?? NetCode.ReceiveErr);
        }
    }

    // Runs on a system I/O thread: only hands the completion to the worker.
    private void onReadCompleted(IAsyncResult result) => normalHandler.PushHandler(readJob, result);

    private void readJob(object? param)
    {
        var result = (IAsyncResult)param!;
        var from = (Connection)result.AsyncState!;
        var readStream = from.Stream;
        if (from.Ended || from.Failed)
        {
            // Its events are over (closed with notice, or a newer connection began), or its stream broke the
            // framing: whatever this read brought is dropped unseen.
            try { readStream.EndRead(result); } catch (Exception) { }
            return;
        }
        var current = client;
        bool isOpen = ReferenceEquals(from, connection) && from.Open;
        if (!isOpen || current == null || !current.Connected)
        {
            NetLog.Error("收到消息时连接断开 client == null || !client.Connected");
            try { readStream.EndRead(result); } catch (Exception) { }
            // A connection that died under a write would otherwise stay "connected" and refuse every reconnect.
            if (isOpen && netStatus == SocketStatus.Connected)
                normalHandler.PushHandler(closeJob, true);
            else
                from.Ended = true; // closed without notice: this aborted read is its last news
            reportDisconnect(NetCode.EndReadErr);
            return;
        }
        int count;
        try
        {
            count = readStream.EndRead(result);
        }
        catch (Exception e)
        {
            NetLog.Error("EndRead异常 " + NetLog.Describe(e));
            reportDisconnect(SocketCode(e) ?? NetCode.EndReadErr);
            normalHandler.PushHandler(closeJob, true);
            return;
        }
        if (count <= 0)
        {
            NetLog.Error("断开连接, 收到消息时可读长度异常: " + count);
            reportDisconnect(NetCode.EndReadErr);
            normalHandler.PushHandler(closeJob, true);
            return;
        }
        var copy = GlobalNetBytesCache.Alloc(count);
        Buffer.BlockCopy(readBuffer, 0, copy, 0, count);
        startRead();
        if (!msgHandler.DecodePackage(copy, count, receiveCb))
        {
            // The next read is already on its way; nothing it brings is decoded on this connection.
            from.Failed = true;
            reportDisconnect(NetCode.ReciveDisconnect);
            normalHandler.PushHandler(closeJob, true);
        }
    }

    private void closeJob(object? param)
    {
        bool notify = param is true;
        if (netStatus == SocketStatus.Unconnect)
            return;
        netStatus = SocketStatus.Unconnect;
        var closing = connection;
        if (closing != null)
        {
            closing.Open = false;
            // With notice, the close is the connection's last event: a read still pending ends unseen.
            if (notify)
                closing.Ended = true;
        }
        var current = client;
        if (current != null)
        {
            try
            {
                if (current.Connected)
                    stream?.Close();
                current.Close();
            }
            catch (Exception e)
            {
                NetLog.Error(NetLog.Describe(e));
                reportDisconnect(NetCode.CloseErr);
            }
            client = null;
            stream = null;
        }
        if (notify)
            reportDisconnect(NetCode.Closed);
    }

    // The send loop's write function.
    private void sendBuff(byte[] bytes, int length)
    {
        var status = netStatus;
        if (status != SocketStatus.Connected)
        {
            NetLog.Warning("The network is not connected when sending a message: " + status);
            return;
        }
        var current = client;
        var currentStream = stream;
        if (current == null || !current.Connected || currentStream == null)
        {
            NetLog.Warning("The network status is not connected when sending a message: " + (current?.ToString() ?? "null"));
            return;
        }
        try
        {
            currentStream.Write(bytes, 0, length);
        }
        catch (Exception e)
        {
            NetLog.Error(NetLog.Describe(e));
            reportConnect(NetCode.SendErr);
        }
    }

    /// <summary>One connected stream and where its events stand.</summary>
    private sealed class Connection
    {
        public Connection(NetworkStream stream) => Stream = stream;

        public NetworkStream Stream { get; }

        public bool Open { get; set; } = true;

        /// <summary>Its last event has been reported; nothing more is said about it.</summary>
        public bool Ended { get; set; }

        /// <summary>Its stream broke the framing; nothing more is decoded from it.</summary>
        public bool Failed { get; set; }
    }

    private void dropClient()
    {
        var current = client;
        client = null;
        stream = null;
        try
        {
            current?.Close();
        }
        catch (Exception)
        {
            // Already broken; nothing more to release.
        }
    }

    private static NetCode? SocketCode(Exception e)
    {
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is SocketException socketError)
                return (NetCode)(int)socketError.SocketErrorCode;
        }
        return null;
    }

    private void reportConnect(NetCode code) => report(connectRetCb, code);

    private void reportDisconnect(NetCode code) => report(disconnectedCb, code);

    private static void report(Action<NetCode>? callback, NetCode code)
    {
        try
        {
            callback?.Invoke(code);
        }
        catch (Exception e)
        {
            NetLog.Error(NetLog.Describe(e));
        }
    }
}
