namespace LocalServers.Content;

/// <summary>
/// Maps request paths to files, never to anything outside the root folder. A file of the overlay, when one is
/// given, answers in place of the root's file of the same path.
/// </summary>
internal sealed class ContentRoot
{
    private readonly string prefix;
    private readonly ContentRoot? overlay;

    public ContentRoot(string folder, string? overlayFolder = null)
    {
        overlay = overlayFolder == null ? null : new ContentRoot(overlayFolder);
        Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Folder))
            throw new DirectoryNotFoundException($"content root not found: {Folder}");
        prefix = Path.TrimEndingDirectorySeparator(Folder) + Path.DirectorySeparatorChar;
    }

    public string Folder { get; }

    /// <summary>False when the path could name something outside the root; the request is then refused.</summary>
    public bool TryResolve(string requestPath, out string fullPath)
    {
        if (overlay != null && overlay.TryResolveHere(requestPath, out fullPath) && File.Exists(fullPath))
            return true;
        return TryResolveHere(requestPath, out fullPath);
    }

    private bool TryResolveHere(string requestPath, out string fullPath)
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
