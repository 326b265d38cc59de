using System.Net;
using System.Net.Sockets;

namespace LocalServers.Game;

/// <summary>
/// A listener that never accepts and whose accept queue is already full, so a connect to it hangs
/// instead of completing in the kernel. Used to make a client's connect time out.
/// </summary>
public sealed class StallingListener : IDisposable
{
    private readonly Socket listener;
    private readonly List<Socket> fillers = new();

    private StallingListener()
    {
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>False when the queue could not be filled within the limits (the system accepts everything).</summary>
    public bool IsFull { get; private set; }

    public static StallingListener Start()
    {
        var stalling = new StallingListener();
        stalling.Fill();
        return stalling;
    }

    private void Fill()
    {
        for (int i = 0; i < 16 && !IsFull; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            var connect = filler.ConnectAsync(IPAddress.Loopback, Port);
            bool done;
            try
            {
                done = connect.Wait(TimeSpan.FromMilliseconds(300));
            }
            catch (AggregateException)
            {
                done = false;
            }
            if (done)
            {
                fillers.Add(filler);
                continue;
            }
            IsFull = true;
            filler.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var filler in fillers)
            filler.Dispose();
        listener.Dispose();
    }
}
