using Client.Core;

namespace Client.Net;

/// <summary>
/// The script's network front, one per connection id. Received messages and connection results are
/// queued on the network threads and handed to the script on the main thread by <see cref="Update"/>,
/// within a time budget per call.
/// </summary>
public sealed class MessageHandle
{
    public const double DISPATCH_MAX_TIME = 0.03;
    public const int ConnectSucceedEvt = 101;
    public const int DisconnectEvt = 102;

    private static readonly Dictionary<int, MessageHandle?> instanceMap = new();

    public int handleId;
    private readonly AsyncTCPSocket socket;
    private readonly CrossThreadQueue m_Queue = new();
    private readonly Queue<RMessage> mMsgCache = new();
    private readonly Dictionary<int, IBackAna> backAnalyzeMap = new();

    public MessageHandle()
        : this(new AsyncTCPSocket())
    {
    }

    internal MessageHandle(AsyncTCPSocket socket)
    {
        this.socket = socket;
    }

    /// <summary>Real seconds since start-up; a test replaces it with a clock it drives.</summary>
    internal Func<double> RealTime { get; set; } = () => TimeUtils.StartupClock.RealSecondsSinceStartup;

    internal AsyncTCPSocket Socket => socket;

    internal int QueuedCount => m_Queue.length();

    public static MessageHandle GetInstance(int id)
    {
        if (!instanceMap.TryGetValue(id, out var handle) || handle == null)
        {
            handle = new MessageHandle { handleId = id };
            instanceMap[id] = handle;
        }
        return handle;
    }

    /// <summary>Closes every instance's connection and forgets them, as a new process would start.</summary>
    internal static void ResetForTests()
    {
        foreach (var handle in instanceMap.Values)
            handle?.CloseSocket();
        instanceMap.Clear();
    }

    public void BeginConnect(string ip, int port)
    {
        GlobalNetBytesCache.Init(512, 64, 64, 5);
        socket.ConnectServer(ip, port, OnConnectResult, OnDisconnectResult, OnReceive);
    }

    public void Send(int msgId, byte[]? data, int size) => socket.SendToServer(msgId, data, size);

    public void Send(IMsg msg) => socket.SendToServer(msg);

    public void CloseSocket() => socket.CloseSocket(false);

    public bool IsConnected() => socket.IsConnected();

    public void RegisterBackAnalyzeMsg<T>(int msgId) where T : BaseMessage, new() => RegisterBackAnalyzer(msgId, new BackAna<T>());

    /// <summary>Parses <paramref name="msgId"/> in the background with messages from <paramref name="factory"/>; the first registration of an id stays.</summary>
    internal void RegisterBackAnalyzer(int msgId, IBackAna factory)
    {
        lock (backAnalyzeMap)
            backAnalyzeMap.TryAdd(msgId, factory);
    }

    /// <summary>Dispatches queued records as events on <paramref name="evt"/> until the queue is empty or the budget is spent.</summary>
    public void Update(GameEventDispatcher? evt)
    {
        if (evt == null)
            return;
        dispatch(record => evt.dispatchEvent(record.MsgId, record.RetCode));
    }

    public void Update(Action<int, int>? callback)
    {
        if (callback == null)
            return;
        dispatch(record => callback(record.MsgId, record.RetCode));
    }

    /// <summary>The record being dispatched (the first queued one outside a dispatch), or null.</summary>
    public RMessage? GetCurMsg() => m_Queue.peek();

    private void dispatch(Action<RMessage> handle)
    {
        double start = RealTime();
        while (start + DISPATCH_MAX_TIME > RealTime())
        {
            var record = m_Queue.peek();
            if (record == null)
                return;
            try
            {
                handle(record);
            }
            finally
            {
                // Even when the handler throws: a record left at the head would be dispatched again every frame.
                m_Queue.shift();
                recycle(record);
            }
        }
    }

    internal void OnConnectResult(NetCode code) => pushResult(ConnectSucceedEvt, code);

    internal void OnDisconnectResult(NetCode code) => pushResult(DisconnectEvt, code);

    private void pushResult(int msgId, NetCode code)
    {
        var record = takeRecord();
        record.MsgId = msgId;
        record.RetCode = (int)code;
        m_Queue.push(record);
    }

    // Worker thread: one received packet.
    internal void OnReceive(int msgId, byte[]? bytes, int length)
    {
        var record = takeRecord();
        record.RetCode = 0;
        record.MsgId = msgId;
        record.ByteContent = bytes;
        record.ByteLength = length;
        IBackAna? factory;
        lock (backAnalyzeMap)
            backAnalyzeMap.TryGetValue(msgId, out factory);
        if (factory != null)
            record.msg = parseInBackground(factory, msgId, bytes);
        m_Queue.push(record);
    }

    private static BaseMessage? parseInBackground(IBackAna factory, int msgId, byte[]? bytes)
    {
        BaseMessage? message = null;
        try
        {
            message = factory.New();
            if (message == null)
                return null;
            int realId = message.GetMsgId();
            if (realId != msgId)
            {
                NetLog.Error(string.Format("后台解析消息失败，注册消息id和消息无法对应.real:{0}, register:{1}", realId, msgId));
                ClassCacheManager.Delete(ref message);
                return null;
            }
            message.Read(bytes ?? Array.Empty<byte>(), 0);
            return message;
        }
        catch (Exception e)
        {
            // A message that cannot parse its bytes still goes to the script, without a parsed body.
            NetLog.Error(NetLog.Describe(e));
            if (message != null)
                ClassCacheManager.Delete(ref message);
            return null;
        }
    }

    private RMessage takeRecord()
    {
        lock (mMsgCache)
        {
            if (mMsgCache.TryDequeue(out var record))
                return record;
        }
        return new RMessage();
    }

    private void recycle(RMessage record)
    {
        GlobalNetBytesCache.Free(record.ByteContent);
        record.ByteContent = null;
        record.ByteLength = 0;
        record.msg = null;
        lock (mMsgCache)
            mMsgCache.Enqueue(record);
    }
}
