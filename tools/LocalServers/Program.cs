using LocalServers.Game;

namespace LocalServers;

/// <summary>Runs the local servers on loopback until a line is typed or the lifetime ends (--lifetime-seconds N).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var lifetime = TimeSpan.FromMinutes(30);
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--lifetime-seconds" && int.TryParse(args[i + 1], out var seconds) && seconds > 0)
                lifetime = TimeSpan.FromSeconds(seconds);
        }
        using var game = GameServer.Start(new GameServerOptions { Lifetime = lifetime, KeepPackets = false });
        Console.WriteLine($"game server listening on {GameServer.Host}:{game.Port}");
        // A closed input (run in the background) is no request to stop; only a line typed is.
        var enter = Task.Run(() => Console.ReadLine() != null);
        var deadline = DateTime.UtcNow + lifetime;
        while (!(enter.IsCompleted && enter.Result) && !game.IsStopped && DateTime.UtcNow < deadline)
            Thread.Sleep(250);
        return 0;
    }
}
