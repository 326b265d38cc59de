using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Startup;
using Client.Tests.Core;

namespace Client.Tests.Content.Startup;

[Collection(ProcessWideState.Name)]
public sealed class LaunchRecoveryTests : IDisposable
{
    private readonly SequenceRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_launch_sets_the_downloaded_assembly_aside_so_the_next_start_takes_the_built_in_one(bool fromAuditArchive)
    {
        rig.Run();
        string downloaded = PathUtil.GetForceABPath(PathUtil.DllScriptBundleName)!;
        Assert.True(File.Exists(downloaded));
        var updatedBytes = PathUtil.LoadBytes(PathUtil.DllScriptBundleName);

        LaunchRecovery.OnLaunchFailed("System.BadImageFormatException: not an assembly", fromAuditArchive);

        Assert.Contains(rig.Lines, l => l.Contains("the script could not be launched: System.BadImageFormatException", StringComparison.Ordinal));
        Assert.Equal(fromAuditArchive, File.Exists(downloaded));
        Assert.Equal(!fromAuditArchive, File.Exists(downloaded + LaunchRecovery.SetAsideSuffix));
        var next = PathUtil.LoadBytes(PathUtil.DllScriptBundleName);
        Assert.Equal(fromAuditArchive ? updatedBytes : File.ReadAllBytes(rig.ScriptAssembly), next);
        var records = (JsonObject)BinaryJson.Load(PathUtil.ForceFileListOutPath);
        Assert.Equal(fromAuditArchive, records.Keys.Any(k => k.StartsWith("ds_pkg_711_", StringComparison.Ordinal)));
    }
}
