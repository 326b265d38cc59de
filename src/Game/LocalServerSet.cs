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

    private LocalServerSet(GameServer game, ContentServer content, string? copiedRoot)
    {
        this.game = game;
        this.content = content;
        this.copiedRoot = copiedRoot;
        Addresses = new LocalServerAddresses(content.BaseUrl, GameServer.Host, game.Port);
    }

    public LocalServerAddresses Addresses { get; }

    /// <param name="auditing">Serve a copy of the root whose remote configurations switch auditing on; the build's files stay as packed.</param>
    public static LocalServerSet Start(string contentRoot, bool auditing = false)
    {
        Directory.CreateDirectory(contentRoot);
        string? copied = auditing ? AuditingCopy(contentRoot) : null;
        // The two start side by side; the content server's host is the slower one.
        var content = Task.Run(() => ContentServer.Start(copied ?? contentRoot));
        GameServer? game = null;
        try
        {
            game = GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromDays(1), KeepPackets = false });
            return new LocalServerSet(game, content.GetAwaiter().GetResult(), copied);
        }
        catch
        {
            game?.Dispose();
            content.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            DeleteCopy(copied);
            throw;
        }
    }

    /// <summary>
    /// One throwaway request to the content server on a pool thread: the first use of the HTTP stack (the
    /// client's and the server's) is paid while the client boots, not by the start-up's first fetch.
    /// </summary>
    public void WarmUp() => HttpFetch.Get(Addresses.ContentBaseUrl + "warm-up");

    /// <summary>Where the build puts what the content server serves: configuration, marker, update lists and files.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "server");

    public void Dispose()
    {
        content.Dispose();
        game.Dispose();
        DeleteCopy(copiedRoot);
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
