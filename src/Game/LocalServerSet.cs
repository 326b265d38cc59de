using Client.Content;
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

    private LocalServerSet(GameServer game, ContentServer content)
    {
        this.game = game;
        this.content = content;
        Addresses = new LocalServerAddresses(content.BaseUrl, GameServer.Host, game.Port);
    }

    public LocalServerAddresses Addresses { get; }

    public static LocalServerSet Start(string contentRoot)
    {
        Directory.CreateDirectory(contentRoot);
        var game = GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromDays(1), KeepPackets = false });
        try
        {
            return new LocalServerSet(game, ContentServer.Start(contentRoot));
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Where the build puts what the content server serves: configuration, marker, update lists and files.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "server");

    public void Dispose()
    {
        content.Dispose();
        game.Dispose();
    }
}
