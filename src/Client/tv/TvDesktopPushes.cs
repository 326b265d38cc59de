using System.Text.Json;

namespace Client.Tv;

/// <summary>
/// Texts a desktop run pushes in the TV platform's place: the remote's back key, and a configuration naming
/// the rule and key/value files of a folder (forcemove.txt, shotcutinfo.txt, pagepool.txt, filterpoint.txt,
/// androidconfigure.txt).
/// </summary>
public static class TvDesktopPushes
{
    public const string BackKey = "{\"code\":\"4\",\"action\":\"1\"}";

    public static string RuleFiles(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var full = Path.GetFullPath(folder);
        return JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["isTVOpt"] = "true",
            ["pagePoolFilePath"] = Path.Combine(full, "pagepool.txt"),
            ["forcemoveFilePath"] = Path.Combine(full, "forcemove.txt"),
            ["shotcutinfoFilePath"] = Path.Combine(full, "shotcutinfo.txt"),
            ["filterPointFilePath"] = Path.Combine(full, "filterpoint.txt"),
            ["androidConfigure"] = Path.Combine(full, "androidconfigure.txt"),
        });
    }
}
