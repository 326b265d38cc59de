using Engine.Raylib;
using Engine.Raylib.Fonts;
using Engine.Runtime;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        RuntimeWarmUp.Start();
        GameOptions options;
        try
        {
            options = GameOptionsParser.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(GameOptionsParser.Usage);
            return 2;
        }

        ClientComposition.StartFirst(options);
        if (options.Help)
        {
            Console.WriteLine(GameOptionsParser.Usage);
            return 0;
        }

        // Before the servers start or the log opens a file there.
        if (DataFolderCheck.Problem(options.DataDir ?? GameRunner.DefaultDataFolder) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        // The script's parse is the longest work of a warm start; it goes first.
        ClientComposition.StartEarly(options);
        var prefs = GameRunner.StartReadingPrefs(options);
        bool keepJitProfile = StartupJitProfile.Start(options.DataDir);
        // The servers come up on a pool thread from here, while the log opens and the player is made.
        var servers = GameRunner.StartServers(options);
        Log.Info("client starting");
        try
        {
            return ProcessEnd.Now(GameRunner.Run(options, servers, prefs), keepJitProfile);
        }
        catch (Exception e) when (e is NoDisplayException or FontFormatException or FontLoadException or FileNotFoundException)
        {
            // The start-up silences the engine log; a reason not to run must still reach the terminal.
            Log.OutputEnabled = true;
            Log.Error(e.Message);
            return 1;
        }
    }
}
