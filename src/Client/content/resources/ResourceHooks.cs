namespace Client.Content.Resources;

/// <summary>
/// What the resource code needs from the local profile and the start-up screens, kept apart so the resource
/// code tests on its own. The client's composition fills both; until then a full package is off and the
/// write-error tip only goes to the log.
/// </summary>
public static class ResourceHooks
{
    /// <summary>The local profile's full-package flag: every bundle ships with the package, nothing is downloaded.</summary>
    public static Func<bool> FullPackage { get; set; } = () => false;

    /// <summary>
    /// Shows the write-error tip: the class name that failed and the actions of its two buttons.
    /// </summary>
    public static Action<string, Action, Action> TipWriteFileError { get; set; } =
        (className, _, _) => Core.EngineLog.Error(className + ": a downloaded file could not be written");

    internal static void Reset()
    {
        FullPackage = () => false;
        TipWriteFileError = (className, _, _) => Core.EngineLog.Error(className + ": a downloaded file could not be written");
    }
}
