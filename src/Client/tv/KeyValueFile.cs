using Client.Core;

namespace Client.Tv;

/// <summary>
/// The TV platform's "key,value" files: the value is the text between the first and second comma, the first
/// line of a key wins. A file that cannot be read is logged and gives what was read (nothing); a line without
/// a comma fails the whole load.
/// </summary>
internal static class KeyValueFile
{
    public static Dictionary<string, string> Load(string path)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] lines;
        try
        {
            lines = TvTextFile.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("组合页面的配置文件加载出现问题，问题描述：" + e.Message);
            return entries;
        }

        for (var i = 0; i < lines.Length; i++)
        {
            var parts = lines[i].Split(',');
            if (parts.Length < 2) throw new FormatException($"Line {i + 1} of '{path}' has no comma.");
            entries.TryAdd(parts[0], parts[1]);
        }

        return entries;
    }
}
