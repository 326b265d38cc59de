using System.Globalization;

namespace Client.ScriptHost;

/// <summary>Naming helpers kept for the script; nothing in the client reads the defaults.</summary>
public static class ScriptObjectID
{
    public static Dictionary<string, string> nameMap = new();

    public static int nameIdx = -1;

    /// <summary>name, "_" and the index in decimal.</summary>
    public static string Rename(string name, int idx) => name + "_" + idx.ToString(CultureInfo.InvariantCulture);
}
