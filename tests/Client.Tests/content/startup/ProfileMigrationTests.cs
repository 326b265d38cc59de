using Client.Content;
using Client.Content.Startup;
using Client.Tests.Core;

namespace Client.Tests.Content.Startup;

[Collection(ProcessWideState.Name)]
public sealed class ProfileMigrationTests : IDisposable
{
    private readonly StartupRig rig = new();

    public void Dispose() => rig.Dispose();

    private global::Engine.Storage.Prefs Prefs => rig.Engine.Player.Prefs;

    [Theory]
    [InlineData(13, false, (int)'{', false, false)]
    [InlineData(14, false, (int)'{', true, true)]
    [InlineData(17, false, (int)'{', true, true)]
    [InlineData(17, false, 1, false, true)]
    [InlineData(17, false, 7, false, true)]
    [InlineData(17, false, 8, true, true)]
    [InlineData(17, false, 0, true, true)]
    [InlineData(17, false, -1, false, true)]
    [InlineData(17, true, (int)'{', false, true)]
    public void The_text_profile_and_its_folders_go_once_above_level_13(int compatibleFlag, bool keyPresent, int firstByte, bool deleted, bool keyAfter)
    {
        PathUtil.InitPath();
        string profile = PathUtil.GetConfigPath() + PathUtil.BuildInVersionConfigName;
        if (firstByte >= 0)
            File.WriteAllBytes(profile, [(byte)firstByte, (byte)'"', (byte)'}']);
        File.WriteAllText(PathUtil.abforcepath + "f.ab", "x");
        File.WriteAllText(PathUtil.abBackPath + "b.ab", "x");
        File.WriteAllText(PathUtil.GetConfigPath() + "force.conf", "x");
        if (keyPresent)
            Prefs.SetInt(ProfileMigration.DoneKey, 1);

        ProfileMigration.Run(compatibleFlag);

        bool kept = File.Exists(PathUtil.abforcepath + "f.ab") && File.Exists(PathUtil.abBackPath + "b.ab") && File.Exists(PathUtil.GetConfigPath() + "force.conf");
        Assert.Equal(!deleted, kept);
        Assert.Equal(!deleted && firstByte >= 0, File.Exists(profile));
        Assert.Equal(keyAfter, Prefs.GetInt(ProfileMigration.DoneKey, -1) >= 0);
    }
}
