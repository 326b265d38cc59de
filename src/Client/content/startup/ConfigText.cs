using Client.Content.Json;
using Client.Content.Resources;

namespace Client.Content.Startup;

/// <summary>The remote configuration as it may be logged: its secret is masked, everything else kept.</summary>
internal static class ConfigText
{
    public const string SecretKey = "codeKey";

    public static string ForLog(string text)
    {
        JsonNode root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonFormatException)
        {
            // Unreadable text could still hold the secret, so only its size is told.
            return "(not JSON, " + text.Length + " characters)";
        }
        if (root.IsObject && root.HasKey(SecretKey))
            root[SecretKey] = "***";
        return root.ToJson();
    }
}
