using Client.Content.Resources;
using Client.Core;
using Engine.Runtime;

namespace Client.Content.Startup;

/// <summary>
/// What happens when the script cannot be entered after the start-up (its assembly does not load, bind or
/// run): the error is logged with the script's stack, also to the engine log the start-up silenced, and
/// the downloaded copy of the assembly is set aside, so the next start runs the built-in copy instead of
/// failing the same way on every start. The next mandatory update fetches the assembly again.
/// </summary>
public static class LaunchRecovery
{
    public const string SetAsideSuffix = ".damaged";

    /// <summary>Logs the failure (with the script's stack) and sets the downloaded assembly aside.</summary>
    /// <param name="failure">What went wrong, stacks included.</param>
    /// <param name="fromAuditArchive">The bytes came from the auditing package, which no update replaces.</param>
    public static void OnLaunchFailed(string failure, bool fromAuditArchive)
    {
        string text = "the script could not be launched: " + failure;
        Debuger.Err(text);
        Log.OutputEnabled = true;
        Log.Error(text);
        if (!fromAuditArchive && SetAsideDownloadedAssembly() is { } aside)
            Log.Warning("the downloaded script assembly was set aside as " + Path.GetFileName(aside) + "; the next start uses the built-in copy");
    }

    /// <summary>Moves the mandatory copy of the assembly aside and drops its record; the new path, or null when there was none.</summary>
    public static string? SetAsideDownloadedAssembly()
    {
        string name = PathUtil.DllScriptBundleName;
        if (PathUtil.GetForceABPath(name) is not { } path || !File.Exists(path))
            return null;
        string aside = path + SetAsideSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot set the downloaded script assembly aside: " + e.Message);
            aside = string.Empty;
        }
        ForceFileRecords.DropRecord(name);
        return aside.Length > 0 ? aside : null;
    }
}
