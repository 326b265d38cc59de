namespace Bench.Startup;

/// <summary>Reads every file named in a list, one path a line, and returns 0; the baseline of a start.</summary>
public static class FileReader
{
    public const string Command = "read-files";

    public static int ReadListed(string listPath)
    {
        long bytes = 0;
        foreach (var path in File.ReadAllLines(listPath))
        {
            if (path.Length > 0)
                bytes += File.ReadAllBytes(path).Length;
        }

        return bytes > 0 ? 0 : 1;
    }
}
