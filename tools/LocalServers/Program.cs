using LocalServers.Content;
using LocalServers.Game;

namespace LocalServers;

/// <summary>
/// Runs the local servers on loopback until a line is typed or the lifetime ends (--lifetime-seconds N).
/// "--content-root FOLDER" also serves that folder over HTTP.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var lifetime = TimeSpan.FromMinutes(30);
        string? contentRoot = null;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--lifetime-seconds" && int.TryParse(args[i + 1], out var seconds) && seconds > 0)
                lifetime = TimeSpan.FromSeconds(seconds);
            if (args[i] == "--content-root")
                contentRoot = args[i + 1];
        }
        using var game = GameServer.Start(new GameServerOptions { Lifetime = lifetime, KeepPackets = false });
        Console.WriteLine($"game server listening on {GameServer.Host}:{game.Port}");
        // The served server lists name this game server, whose port is only known now.
        string? overlay = contentRoot is null ? null : Directory.CreateTempSubdirectory("local-content-run-").FullName;
        if (contentRoot is not null)
            ServerListPorts.WriteOverlay(contentRoot, overlay!, game.Port);
        using var content = contentRoot is null ? null : ContentServer.Start(contentRoot, new ContentServerOptions { OverlayFolder = overlay });
        if (content is not null)
            Console.WriteLine($"content server listening on {content.BaseUrl}");
        // A closed input (run in the background) is no request to stop; only a line typed is.
        var enter = Task.Run(() => Console.ReadLine() != null);
        var deadline = DateTime.UtcNow + lifetime;
        while (!(enter.IsCompleted && enter.Result) && !game.IsStopped && DateTime.UtcNow < deadline)
            Thread.Sleep(250);
        if (overlay is not null)
            Directory.Delete(overlay, recursive: true);
        return 0;
    }
}
