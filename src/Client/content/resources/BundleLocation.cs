namespace Client.Content.Resources;

/// <summary>
/// The locator's answer for one name: the source, the name with its language folder, the folder to
/// download into, and the versions it was decided on (-1 when absent).
/// </summary>
public readonly record struct BundleLocation(
    BundleSourceKind Source,
    string WithFolderResName,
    string? Folder,
    int ServerVersion,
    int LocalVersion);
