namespace Client.Tv;

/// <summary>
/// The shared reader of the force-move and default-focus files: records of four comma-separated fields ended by
/// ";", with comments and white space anywhere. Any bad record fails the whole read; no partial list escapes.
/// </summary>
internal static class RuleFileReader
{
    private static readonly char[] Blanks = ['\r', '\n', '\t', ' '];

    public static List<T> Read<T>(string path, Func<string[], T> build)
    {
        // Open failures reach the caller as they are, before any parsing.
        var text = TvTextFile.ReadAllText(path);
        try
        {
            return Parse(text, build);
        }
        catch (Exception e)
        {
            throw new TvConfigException("配置文件解析有误，请上报 " + TvSupport.Contact, e);
        }
    }

    internal static List<T> Parse<T>(string text, Func<string[], T> build)
    {
        text = RuleComments.Strip(text.Trim()).Trim();
        foreach (var blank in Blanks) text = text.Replace(blank.ToString(), "", StringComparison.Ordinal);
        text = text.Trim();

        var records = new List<T>();
        foreach (var part in text.Split(';'))
        {
            if (part.Length == 0) continue;
            var fields = part.Split(',');
            if (fields.Length != 4) throw new FormatException($"The record '{part}' has {fields.Length} fields instead of 4.");
            records.Add(build(fields));
        }

        return records;
    }
}
