namespace LocalServers.Content;

/// <summary>Maps request paths to files, never to anything outside the root folder.</summary>
internal sealed class ContentRoot
{
    private readonly string prefix;

    public ContentRoot(string folder)
    {
        Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Folder))
            throw new DirectoryNotFoundException($"content root not found: {Folder}");
        prefix = Path.TrimEndingDirectorySeparator(Folder) + Path.DirectorySeparatorChar;
    }

    public string Folder { get; }

    /// <summary>False when the path could name something outside the root; the request is then refused.</summary>
    public bool TryResolve(string requestPath, out string fullPath)
    {
        fullPath = "";
        if (requestPath.Contains('\0') || requestPath.Contains(':'))
            return false;
        var segments = requestPath.Split('/', '\\');
        if (segments.Any(s => s == ".."))
            return false;
        var relative = requestPath.TrimStart('/', '\\');
        if (Path.IsPathRooted(relative))
            return false;
        var candidate = Path.GetFullPath(Path.Combine(Folder, relative));
        if (!candidate.StartsWith(prefix, StringComparison.Ordinal) && candidate != Path.TrimEndingDirectorySeparator(Folder))
            return false;
        fullPath = candidate;
        return true;
    }
}
