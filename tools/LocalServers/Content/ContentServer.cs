using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace LocalServers.Content;

/// <summary>
/// The publisher's HTTP content server, played on loopback: serves a content root folder by URL path
/// (the query is ignored for lookup but logged), answers HEAD with the length, logs every request and
/// takes per-path faults at run time. Dispose stops it.
/// </summary>
public sealed class ContentServer : IDisposable
{
    public const string Host = "127.0.0.1";

    private readonly WebApplication app;
    private readonly CancellationTokenSource stopping;
    private readonly RequestLog log;
    private readonly ContentFaultTable faults;
    private readonly StallGate stalls;
    private int disposed;

    private ContentServer(WebApplication app, CancellationTokenSource stopping, RequestLog log, ContentFaultTable faults, StallGate stalls, string root)
    {
        this.app = app;
        this.stopping = stopping;
        this.log = log;
        this.faults = faults;
        this.stalls = stalls;
        Root = root;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        BaseUrl = $"http://{Host}:{Port}/";
    }

    /// <summary>The full path of the folder being served.</summary>
    public string Root { get; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/", ending in a slash so relative paths can be appended.</summary>
    public string BaseUrl { get; }

    /// <summary>Every request since start or the last <see cref="ClearRequests"/>, in arrival order.</summary>
    public IReadOnlyList<ContentRequest> Requests => log.Snapshot();

    /// <summary>Starts serving <paramref name="root"/> on 127.0.0.1 at a free port.</summary>
    public static ContentServer Start(string root, ContentServerOptions? options = null)
    {
        options ??= new ContentServerOptions();
        var contentRoot = new ContentRoot(root, options.OverlayFolder);
        var log = new RequestLog(options.RequestLogFile);
        var faults = new ContentFaultTable();
        var stalls = new StallGate();
        var stopping = new CancellationTokenSource();

        // The empty builder brings no configuration sources and no console logging.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, 0);
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        var responder = new ContentResponder(contentRoot, log, faults, stalls, options.StallCap, stopping.Token);
        app.Run(responder.HandleAsync);
        app.StartAsync().GetAwaiter().GetResult();
        return new ContentServer(app, stopping, log, faults, stalls, contentRoot.Folder);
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
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        stopping.Dispose();
    }
}
