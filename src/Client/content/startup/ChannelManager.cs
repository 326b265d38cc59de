using System.Text;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Core;

namespace Client.Content.Startup;

/// <summary>The channel of this build, from the built-in text asset "channel": its name picks the base URLs, its id fills URL templates.</summary>
public static class ChannelManager
{
    public const string DefaultChannelName = "editor";
    public const string DefaultChannel = "a99";
    public const string AuditingChannel = "-100";

    public static string ChannelName { get; set; } = DefaultChannelName;

    public static string Channel { get; set; } = DefaultChannel;

    /// <summary>A channel name that stands in for the asset's "current" one (the desktop's --channel option); kept across every Init.</summary>
    public static string? NameOverride { get; set; }

    public static void Init()
    {
        if (NameOverride is not null)
            ChannelName = NameOverride;
        var bytes = BuiltInText.Load("channel");
        if (bytes == null)
        {
            EngineLog.Error("Loading Channel configuration failed");
            return;
        }

        JsonNode root;
        try
        {
            root = JsonNode.Parse(Encoding.UTF8.GetString(bytes));
        }
        catch (JsonFormatException e)
        {
            EngineLog.Error("Loading Channel configuration failed: " + e.Message);
            return;
        }
        if (!root.IsObject || (!root.HasKey("current") && NameOverride is null))
            return;

        ChannelName = NameOverride ?? root["current"].Value;
        if (root.HasKey(ChannelName))
            Channel = root[ChannelName].Value;
        if (VersionConfig.IsInAuditing)
            Channel = AuditingChannel;
        Debuger.Log("curChannel->" + ChannelName + ":" + Channel);
    }

    internal static void ResetForTests()
    {
        ChannelName = DefaultChannelName;
        Channel = DefaultChannel;
        NameOverride = null;
    }
}
