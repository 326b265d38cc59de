namespace Client.Content.Resources;

/// <summary>Where the locator takes a bundle from.</summary>
public enum BundleSourceKind
{
    /// <summary>The auditing archive holds it.</summary>
    Audit,

    /// <summary>The server offers a newer version than the one on disk: fetch it.</summary>
    Download,

    /// <summary>The server's version is newer than the one on disk, but the expansion file has it.</summary>
    ExpansionFile,

    /// <summary>A bundle file on disk or the built-in archive.</summary>
    Local,
}
