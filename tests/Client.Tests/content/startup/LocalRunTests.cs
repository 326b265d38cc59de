using System.Text;
using Client.Content;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Tests.Core;
using Pack;

namespace Client.Tests.Content.Startup;

/// <summary>The sample package pointed at the local content server, the way the desktop run wires it.</summary>
[Collection(ProcessWideState.Name)]
public sealed class LocalRunTests : IDisposable
{
    private readonly StartupRig rig = new();
    private readonly Func<string, byte[]?> previousLoader = BuiltInText.Loader;

    public void Dispose()
    {
        BuiltInText.Loader = previousLoader;
        rig.Dispose();
    }

    [Fact]
    public void The_sample_package_reaches_the_local_server_for_its_configuration_and_marker()
    {
        Packer.Run(new PackOptions { SourceFolder = StartupRig.SampleContent(), PackageFolder = rig.Package });
        var packaged = BuiltInText.FromPackageFolder;
        string profile = ServerContent.PointedAt(Encoding.UTF8.GetString(packaged(LocalConfig.BuiltInAssetName)!), rig.BaseUrl, "local");
        BuiltInText.Loader = name => name == LocalConfig.BuiltInAssetName ? Encoding.UTF8.GetBytes(profile) : packaged(name);
        rig.Content.WriteStartupDefaults("a99", "release");

        LanguageConfig.LoadLanguage();
        ChannelManager.Init();
        LocalConfig.Singleton.Init();
        var config = VersionConfig.Singleton;
        config.SetUrlList(LocalConfig.Singleton.ConfigUrlList);
        bool configured = false;
        config.CheckUpdate(() => configured = true, false);
        Assert.Equal("Checking for updates...", LoadingPanel.Singleton!.Tip);
        rig.Pump(() => configured);

        var marker = SpecialMarker.Singleton;
        marker.Reset(-1);
        marker.SetUrlList(config.MarkUrlList);
        bool marked = false;
        marker.CheckUpdate(() => marked = true, false);
        rig.Pump(() => marked);

        Assert.Equal(("local", "a99", "english"), (ChannelManager.ChannelName, ChannelManager.Channel, PathUtil.resLanguage));
        Assert.Equal("127.0.0.1", marker.ip);
        Assert.Equal(["/config/a99/release/version.json", "/mark/a99/reply.json"], rig.Server.Requests.Select(r => r.Path));
    }
}
