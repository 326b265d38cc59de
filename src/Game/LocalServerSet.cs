using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Engine.Web;
using LocalServers.Content;
using LocalServers.Game;

namespace Game;

/// <summary>
/// The publisher's servers played on loopback for a default run: the game server and a content server over
/// the packed update folder beside the executable (what the start-up sequence will fetch from).
/// </summary>
public sealed class LocalServerSet : IDisposable
{
    private readonly GameServer game;
    private readonly ContentServer content;
    private readonly string? copiedRoot;
    private readonly string overlay;
    private readonly Task overlayWritten;

    private LocalServerSet(GameServer game, ContentServer content, string? copiedRoot, string overlay, Task overlayWritten)
    {
        this.game = game;
        this.content = content;
        this.copiedRoot = copiedRoot;
        this.overlay = overlay;
        this.overlayWritten = overlayWritten;
        Addresses = new LocalServerAddresses(content.BaseUrl, GameServer.Host, game.Port);
    }

    public LocalServerAddresses Addresses { get; }

    /// <summary>
    /// Throws when the content server could not start or the server lists could not be written; returns once it
    /// answers with this run's lists. The client fetches nothing before this.
    /// </summary>
    public void WaitStarted()
    {
        overlayWritten.GetAwaiter().GetResult();
        content.Started.GetAwaiter().GetResult();
    }

    /// <param name="auditing">Serve a copy of the root whose remote configurations switch auditing on; the build's files stay as packed.</param>
    /// <param name="requestLog">A file the content server appends one line per request to.</param>
    /// <param name="warmUp">Send one throwaway request as soon as the content server listens: the first use of the
    /// HTTP stack (the client's and the server's) is then paid while the client boots, not by its first fetch.</param>
    public static LocalServerSet Start(string contentRoot, bool auditing = false, string? requestLog = null, bool warmUp = false)
    {
        Directory.CreateDirectory(contentRoot);
        string? copied = auditing ? AuditingCopy(contentRoot) : null;
        // The server lists name this run's game server, whose port is known only once it listens; the content
        // server reads the overlay per request, so it can start side by side with the game server.
        string overlay = Directory.CreateTempSubdirectory("local-content-run-").FullName;
        // The content server listens at once and brings its HTTP stack up on a pool thread while the client boots.
        ContentServer? content = null;
        GameServer? game = null;
        // The game server makes its first sockets on another pool thread meanwhile. The servers are not the client:
        // their lines go out even once the client's own log is silenced.
        var gameStarting = Task.Run(() => GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromDays(1), KeepPackets = false, Log = line => Console.WriteLine("game server: " + line) }));
        try
        {
            content = ContentServer.Begin(copied ?? contentRoot, new ContentServerOptions { OverlayFolder = overlay, RequestLogFile = requestLog });
            // Sent once the port is known, before the game server is waited for; it waits in the listen queue
            // until the HTTP stack is up.
            if (warmUp) HttpFetch.Get(content.BaseUrl + ContentServer.WarmUpPath[1..]);
            game = gameStarting.GetAwaiter().GetResult();
            // The lists' first JSON work is paid on a pool thread while the client boots.
            int port = game.Port;
            var written = Task.Run(() => ServerListPorts.WriteOverlay(copied ?? contentRoot, overlay, port));
            return new LocalServerSet(game, content, copied, overlay, written);
        }
        catch
        {
            (game ?? StartedOrNull(gameStarting))?.Dispose();
            content?.Dispose();
            DeleteCopy(copied);
            DeleteCopy(overlay);
            throw;
        }
    }

    /// <summary>Where the build puts what the content server serves: configuration, marker, update lists and files.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "server");

    public void Dispose()
    {
        content.Dispose();
        game.Dispose();
        // Not deleted under a write still going on; its fault, if any, was WaitStarted's to report.
        ((IAsyncResult)overlayWritten).AsyncWaitHandle.WaitOne();
        DeleteCopy(copiedRoot);
        DeleteCopy(overlay);
    }

    private static string AuditingCopy(string contentRoot)
    {
        string copy = Directory.CreateTempSubdirectory("local-content-auditing-").FullName;
        foreach (var file in Directory.GetFiles(contentRoot, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(contentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string configs = Path.Combine(copy, "config");
        if (Directory.Exists(configs))
        {
            foreach (var file in Directory.GetFiles(configs, "version.json", SearchOption.AllDirectories))
            {
                var config = JsonNode.Parse(File.ReadAllText(file));
                config["auditing"] = true;
                File.WriteAllText(file, config.ToJson());
            }
        }
        return copy;
    }

    private static GameServer? StartedOrNull(Task<GameServer> starting)
    {
        ((IAsyncResult)starting).AsyncWaitHandle.WaitOne();
        return starting.IsCompletedSuccessfully ? starting.Result : null;
    }

    private static void DeleteCopy(string? folder)
    {
        if (folder == null)
            return;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
