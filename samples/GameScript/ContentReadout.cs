using Client.Content.Json;
using System.Text;
using Client.Content.Resources;

namespace GameScript;

/// <summary>
/// One row of a configuration table and one script text, as the client hands them over: raw bytes that the
/// script parses itself. The last row of "item" is shown, so a row added by the update is what a player sees.
/// </summary>
public static class ContentReadout
{
    public const string TableName = "item";
    public const string ScriptTextPath = "scripts/main.txt";

    /// <summary>"id: name" of the table's last row, or null without the table.</summary>
    public static string? TableRow()
    {
        var bytes = ConfigManager.Singleton.LoadBean(TableName);
        if (bytes == null)
            return null;
        var rows = JsonNode.Parse(Encoding.UTF8.GetString(bytes));
        if (rows.Count == 0)
            return null;
        var row = rows[rows.Count - 1];
        return row["id"].AsInt + " " + row["name"].Value;
    }

    /// <summary>The first line of the script text, or null when there is none.</summary>
    public static string? ScriptText()
    {
        // GameManager loads the texts at entry; the client keeps them but leaves reading them to the script.
        var text = LuaManager.Singleton.GetLuaBytes(ref scriptPath);
        if (text == null)
            return null;
        return Encoding.UTF8.GetString(text).Split('\n')[0].Trim();
    }

    private static string scriptPath = ScriptTextPath;
}
