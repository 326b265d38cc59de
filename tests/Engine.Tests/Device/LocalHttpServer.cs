/*
 * Listens on a free loopback port and answers requests one at a time from a background task. The
 * constructor starts the listener before it returns, so a test can use BaseUrl at once. Dispose
 * stops the listener, which makes the pending accept throw and so ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Device;

/// <summary>A tiny HTTP server on 127.0.0.1 that answers every request with the given handler.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerContext, Task> handler;
    private readonly Task loop;

    public LocalHttpServer(Func<HttpListenerContext, Task> handler)
    {
        this.handler = handler;
        var port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(BaseUrl);
        listener.Start();
        loop = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    public List<string> Requests { get; } = [];

    /// <summary>Serves <paramref name="body"/> with its length at every path.</summary>
    public static LocalHttpServer Serving(byte[] body) => new(async context =>
    {
        // HEAD gets the length header alone, since a response to HEAD must carry no body.
        context.Response.ContentLength64 = body.Length;
        if (context.Request.HttpMethod != "HEAD") await context.Response.OutputStream.WriteAsync(body);
    });

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        try
        {
            // An exception the loop did not handle surfaces here and is swallowed, so disposal
            // does not replace the test's own result.
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Recorded before the handler runs, so a client that has its response finds its
            // request already listed.
            lock (Requests) Requests.Add(context.Request.HttpMethod + " " + context.Request.Url!.AbsolutePath);
            try
            {
                await handler(context);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // A client that hangs up spoils only its own response; the loop goes on to the
                // next request.
                context.Response.Abort();
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system for an unused port, which is released again so that the HTTP
        // listener can bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
