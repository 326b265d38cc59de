using Client.Content;

namespace Pack;

/// <summary>What to pack and where to put it.</summary>
public sealed class PackOptions
{
    /// <summary>The source folder holding "content.json".</summary>
    public string SourceFolder { get; set; } = string.Empty;

    /// <summary>The package folder to write (created when missing).</summary>
    public string PackageFolder { get; set; } = string.Empty;

    /// <summary>Where the zipped update files go; none are written when null.</summary>
    public string? UpdateFolder { get; set; }

    /// <summary>A content-server root to write the update lists and files into (channel "a99", tag "release"); none when null.</summary>
    public string? ServerFolder { get; set; }

    /// <summary>An expansion file to write holding every bundle at version 1 (a fixture: desktop devices have none).</summary>
    public string? ExpansionFile { get; set; }

    /// <summary>The compiled script assembly packed as "ds_pkg_711_.bytes"; left out when null.</summary>
    public string? ScriptAssembly { get; set; }

    /// <summary>Password of the update zips; the client's default unless told otherwise.</summary>
    public string ZipPassword { get; set; } = PathUtil.ByteCode;
}
