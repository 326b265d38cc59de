namespace Client.Content.Resources;

/// <summary>
/// The locator's choice of source for a bundle, apart from any loading: auditing archive first, then a
/// download when the server offers a version newer than the one on disk and nothing pins the file
/// (a force md5, the built-in md5 list, a full package), served by the expansion file when it is as new.
/// </summary>
public static class BundleLocator
{
    /// <param name="auditContains">Whether the auditing archive holds a name.</param>
    /// <param name="expansionVersion">The expansion file's version of a name with its folder, -1 when absent.</param>
    public static BundleLocation Decide(
        string resName,
        VersionRecords records,
        IReadOnlyDictionary<string, string>? buildInMD5Map,
        bool fullPackage,
        Func<string, bool> auditContains,
        Func<string, int> expansionVersion)
    {
        bool variant = PathUtil.IsLanguageVariant(resName);
        string withFolder = variant ? PathUtil.resLanguage + "/" + resName : resName;
        string? folder = variant ? PathUtil.resLanguage : null;

        string key = BundleKey.Canonical(resName);
        if (!records.jsonServer.HasKey(key) && !records.jsonLocal.HasKey(key))
        {
            key = BundleKey.Canonical(withFolder);
        }

        int server = records.jsonServer.HasKey(key) ? records.jsonServer[key].AsInt : -1;
        int local = records.jsonLocal.HasKey(key) ? records.jsonLocal[key].AsInt : -1;
        if (auditContains(resName))
        {
            return new(BundleSourceKind.Audit, withFolder, folder, server, local);
        }

        bool pinned = !string.IsNullOrEmpty(records.GetForceFileMD5(withFolder, buildInMD5Map));
        bool newer = records.jsonServer.HasKey(key) && (!records.jsonLocal.HasKey(key) || local < server);
        if (pinned || !newer || fullPackage)
        {
            return new(BundleSourceKind.Local, withFolder, folder, server, local);
        }

        var source = expansionVersion(withFolder) < server ? BundleSourceKind.Download : BundleSourceKind.ExpansionFile;
        return new(source, withFolder, folder, server, local);
    }
}
