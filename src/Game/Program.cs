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

        // The player waits for these soonest. Read before the data folder is checked, they are the same: the check
        // only makes a missing folder, which holds no preferences, and a run it stops never takes them.
        var prefs = GameRunner.StartReadingPrefs(options);

        // Before the servers start or the log opens a file there.
        if (DataFolderCheck.Problem(options.DataDir ?? GameRunner.DefaultDataFolder) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        bool keepJitProfile = StartupJitProfile.Start(options.DataDir);
        // The servers come up on a pool thread from here, while the script parses, the log opens and the player is made.
        var servers = GameRunner.StartServers(options);
        ClientComposition.StartEarly(options);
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
