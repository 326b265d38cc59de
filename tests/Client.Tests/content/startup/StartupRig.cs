using System.Diagnostics;
using System.Text;
using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Content.Update;
using Client.Core;
using Client.Tests.Core;
using LocalServers.Content;
using Pack;

namespace Client.Tests.Content.Startup;

/// <summary>
/// A player on a manual clock with a package and data folder, the start-up services reset, and the real
/// content server on 127.0.0.1 serving a content root the test fills. Debuger lines reach the captured log.
/// </summary>
internal sealed class StartupRig : IDisposable
{
    public StartupRig()
    {
        Engine = new EngineRig();
        Package = Path.Combine(Engine.DataFolder, "package");
        Directory.CreateDirectory(Package);
        PathUtil.Configure(Package, Engine.DataFolder);
        Content = new ServerContent(Path.Combine(Engine.DataFolder, "server"));
        Server = ContentServer.Start(Content.Root);
        ResetServices();
        Debuger.SetWorking();
    }

    public EngineRig Engine { get; }

    public string Package { get; }

    public ServerContent Content { get; }

    public ContentServer Server { get; }

    public LogCapture Log => Engine.Log;

    public string BaseUrl => Server.BaseUrl;

    /// <summary>Debuger and engine lines written so far.</summary>
    public IEnumerable<string> Lines => Log.Lines.Select(l => l.Text);

    public static void ResetServices()
    {
        Debuger.ResetForTests();
        WWWLoader.Singleton.ResetForTests();
        VersionConfig.Singleton.ResetForTests();
        ChannelManager.ResetForTests();
        LocalConfig.BaseOverride = null;
        LanguageConfig.ResetForTests();
        LoadingPanel.ResetForTests();
        PopupPanel.ResetForTests();
        LanguagePanel.ResetForTests();
        StartupScreenAssets.ResetForTests();
        global::Engine.UI.UIPackage.RemoveAllPackages();
        PathUtil.resLanguage = null;
    }

    public void WriteBuiltIn(string name, string text) =>
        File.WriteAllText(Path.Combine(Package, name + ".json"), text, new UTF8Encoding(false));

    /// <summary>Writes the "channel" asset and a "LocalConfig" whose bases point at this server, then loads both.</summary>
    public void UseServerProfile(string channelName = "local", string channelId = "a99", string configTag = "release", int bases = 1)
    {
        WriteBuiltIn("channel", $$"""{"current":"{{channelName}}","{{channelName}}":"{{channelId}}"}""");
        var urls = Enumerable.Range(0, bases).Select(i => BaseUrl + "b" + i + "/").ToList();
        var profile = ServerContent.BuiltInProfile(channelName, urls, urls, configTag: configTag);
        WriteBuiltIn(LocalConfig.BuiltInAssetName, profile.ToJson());
        ChannelManager.Init();
        LocalConfig.Singleton.Init();
    }

    /// <summary>Serves a remote configuration under every base of <see cref="UseServerProfile"/>.</summary>
    public void ServeVersionConfig(JsonNode config, string channelId = "a99", string configTag = "release", int bases = 1)
    {
        for (int i = 0; i < bases; i++)
            Content.WriteVersionConfig(channelId, configTag, config, under: "b" + i + "/");
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, stepping the manual clock by the wall time that passed.</summary>
    public void Pump(Func<bool> done, double limitSeconds = 15)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
                throw new TimeoutException("the condition did not hold in time");
            Thread.Sleep(2);
            double now = watch.Elapsed.TotalSeconds;
            Engine.Player.Step(Math.Clamp(now - last, 0.001, 0.1));
            last = now;
        }
    }

    /// <summary>Runs frames of a fixed real length, for the stall clock.</summary>
    public void StepFrames(int frames, double delta)
    {
        for (int i = 0; i < frames; i++)
        {
            Thread.Sleep(1);
            Engine.Player.Step(delta);
        }
    }

    /// <summary>The repository's sample content folder.</summary>
    public static string SampleContent()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "GameClient.slnx")))
                return Path.Combine(folder.FullName, "samples", "Content");
        }
        throw new DirectoryNotFoundException("the repository's sample content was not found");
    }

    public int RequestsTo(string pathPart) => Server.Requests.Count(r => r.Path.Contains(pathPart, StringComparison.Ordinal));

    public void Dispose()
    {
        Server.Dispose();
        ResetServices();
        Engine.Dispose();
    }
}
