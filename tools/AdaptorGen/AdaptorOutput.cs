namespace AdaptorGen;

public static class AdaptorOutput
{
    public static readonly string RelativePath = Path.Combine("src", "ScriptVM", "Generated", "LibraryAdaptors.g.cs");

    public static string? FindRepositoryRoot(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        return null;
    }
}
