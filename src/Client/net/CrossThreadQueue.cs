namespace Client.Net;

/// <summary>Received records from the network threads to the main thread.</summary>
public sealed class CrossThreadQueue
{
    private readonly BlockingQueue<RMessage> queue = new();

    public void push(RMessage rMsg) => queue.add(rMsg);

    public RMessage? peek() => queue.peek();

    public void shift() => queue.pop();

    public RMessage? pop() => queue.get();

    public int length() => queue.size();

    public void destroy() => queue.clear();
}
