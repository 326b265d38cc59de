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

    /// <summary>Logs the failure and sets the downloaded assembly aside; gives the text to show the player.</summary>
    /// <param name="fromAuditArchive">The bytes came from the auditing package, which no update replaces.</param>
    public static string OnLaunchFailed(Exception error, bool fromAuditArchive)
    {
        string text = "script launch failed: " + error.GetType().Name + ": " + error.Message;
        Debuger.Err(text, error.StackTrace);
        Log.OutputEnabled = true;
        Log.Error(text + Environment.NewLine + error);
        if (!fromAuditArchive && SetAsideDownloadedAssembly() is { } aside)
            Log.Warning("the downloaded script assembly was set aside as " + Path.GetFileName(aside) + "; the next start uses the built-in copy");
        return text;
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
        ForceFileRecords.MarkForDownload(name);
        return aside.Length > 0 ? aside : null;
    }
}
