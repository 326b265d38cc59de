using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace LocalServers.Content;

/// <summary>
/// The publisher's HTTP content server, played on loopback: serves a content root folder by URL path
/// (the query is ignored for lookup but logged), answers HEAD with the length, logs every request and
/// takes per-path faults at run time. Dispose stops it.
/// </summary>
public sealed class ContentServer : IDisposable
{
    public const string Host = "127.0.0.1";

    /// <summary>The path a client asks first to bring its HTTP stack up; it is logged and answered with no content.</summary>
    public const string WarmUpPath = "/warm-up";

    /// <summary>How long stopping waits for answers still going out before cutting them.</summary>
    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(2);

    private readonly Task<KestrelServer> app;
    private readonly CancellationTokenSource stopping;
    private readonly RequestLog log;
    private readonly ContentFaultTable faults;
    private readonly StallGate stalls;
    private int disposed;

    private ContentServer(Task<KestrelServer> app, int port, CancellationTokenSource stopping, RequestLog log, ContentFaultTable faults, StallGate stalls, string root)
    {
        this.app = app;
        this.stopping = stopping;
        this.log = log;
        this.faults = faults;
        this.stalls = stalls;
        Root = root;
        Port = port;
        BaseUrl = $"http://{Host}:{Port}/";
    }

    /// <summary>The full path of the folder being served.</summary>
    public string Root { get; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/", ending in a slash so relative paths can be appended.</summary>
    public string BaseUrl { get; }

    /// <summary>Completes once requests are answered; faults when the server could not start.</summary>
    public Task Started => app;

    /// <summary>Every request since start or the last <see cref="ClearRequests"/>, in arrival order.</summary>
    public IReadOnlyList<ContentRequest> Requests => log.Snapshot();

    /// <summary>Starts serving <paramref name="root"/> on 127.0.0.1 at a free port.</summary>
    public static ContentServer Start(string root, ContentServerOptions? options = null)
    {
        var server = Begin(root, options);
        try
        {
            server.Started.GetAwaiter().GetResult();
        }
        catch
        {
            server.Dispose();
            throw;
        }

        return server;
    }

    /// <summary>
    /// Listens on 127.0.0.1 at a free port at once and starts answering on a pool thread: the port is known
    /// before the HTTP stack is up, and a request that comes meanwhile waits in the listen queue.
    /// </summary>
    public static ContentServer Begin(string root, ContentServerOptions? options = null)
    {
        options ??= new ContentServerOptions();
        // Kestrel is made on a pool thread while the socket is bound here: each is the first use of its stack.
        var made = Task.Run(Make);
        FirstRequestCode.CompileAhead();
        var contentRoot = new ContentRoot(root, options.OverlayFolder);
        var log = new RequestLog(options.RequestLogFile);
        var faults = new ContentFaultTable();
        var stalls = new StallGate();
        var stopping = new CancellationTokenSource();
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(512);
        }
        catch
        {
            listener.Dispose();
            made.ContinueWith(server => server.Result.Server.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            throw;
        }

        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var responder = new ContentResponder(contentRoot, log, faults, stalls, options.StallCap, stopping.Token);
        var app = Task.Run(() => Run(made, listener, responder));
        return new ContentServer(app, port, stopping, log, faults, stalls, contentRoot.Folder);
    }

    private static (KestrelServer Server, KestrelServerOptions Options) Make()
    {
        // Kestrel alone: no host, no configuration, no logging, no container.
        var options = new KestrelServerOptions { AddServerHeader = false };
        var transport = new SocketTransportFactory(Options.Create(new SocketTransportOptions()), NullLoggerFactory.Instance);
        var server = new KestrelServer(Options.Create(options), transport, NullLoggerFactory.Instance);
        return (server, options);
    }

    private static async Task<KestrelServer> Run(Task<(KestrelServer Server, KestrelServerOptions Options)> made, Socket listener, ContentResponder responder)
    {
        KestrelServer server;
        try
        {
            (server, var options) = await made;
            // Plain HTTP/1.1 is all the client speaks here; no protocol sniffing per connection.
            options.ListenHandle((ulong)listener.SafeHandle.DangerousGetHandle(), listen => listen.Protocols = HttpProtocols.Http1);
            await server.StartAsync(new ContentApplication(responder.HandleAsync), CancellationToken.None);
        }
        catch
        {
            listener.Dispose();
            throw;
        }

        // The server owns the socket now and closes it when it stops.
        listener.SafeHandle.SetHandleAsInvalid();
        return server;
    }

    public void ClearRequests() => log.Clear();

    /// <summary>Sets the fault for a path such as "/lists/force.json" (a query is ignored), replacing any earlier one.</summary>
    public void SetFault(string path, ContentFault fault) => faults.Set(path, fault);

    public void ClearFault(string path) => faults.Clear(path);

    public void ClearFaults() => faults.ClearAll();

    /// <summary>Lets every answer held by a stall go on.</summary>
    public void ReleaseStalls() => stalls.ReleaseAll();

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        // Held answers are cut first, so stopping does not wait for their cap.
        stopping.Cancel();
        // A start still under way is let finish, so what it made is stopped too.
        Task.WhenAny(app).Wait();
        if (app.IsCompletedSuccessfully)
        {
            using (var timeout = new CancellationTokenSource(ShutdownTimeout))
                app.Result.StopAsync(timeout.Token).GetAwaiter().GetResult();
            app.Result.Dispose();
        }

        stopping.Dispose();
    }
}
