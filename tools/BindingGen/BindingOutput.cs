namespace BindingGen;

// Where the generated files live and how they are written: only changed files are rewritten
// and files no longer generated are removed, so a rerun leaves no stale stubs behind.
public static class BindingOutput
{
    public const string RelativeFolder = "src/Client/script_host/Generated";

    public static string? FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        return null;
    }

    public static (int Written, int Removed) Write(string folder, IReadOnlyList<GeneratedFile> files)
    {
        Directory.CreateDirectory(folder);
        int written = 0, removed = 0;
        var names = new HashSet<string>(files.Select(f => f.Name));
        foreach (var old in Directory.GetFiles(folder, "*.cs"))
        {
            if (names.Contains(Path.GetFileName(old))) continue;
            File.Delete(old);
            removed++;
        }
        foreach (var f in files)
        {
            var path = Path.Combine(folder, f.Name);
            if (File.Exists(path) && File.ReadAllText(path) == f.Text) continue;
            File.WriteAllText(path, f.Text);
            written++;
        }
        return (written, removed);
    }

    // The checked-in files that differ from a fresh generation (missing, extra or changed).
    public static IReadOnlyList<string> Stale(string folder, IReadOnlyList<GeneratedFile> files)
    {
        var present = Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.cs").ToDictionary(p => Path.GetFileName(p)!, p => File.ReadAllText(p).ReplaceLineEndings("\n"))
            : new Dictionary<string, string>();
        var stale = new List<string>();
        foreach (var f in files)
            if (!present.TryGetValue(f.Name, out var text) || text != f.Text) stale.Add(f.Name);
        stale.AddRange(present.Keys.Where(k => files.All(f => f.Name != k)));
        stale.Sort(StringComparer.Ordinal);
        return stale;
    }
}
