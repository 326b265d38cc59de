using System.Text;
using Client.Content.Json;
using Client.Content.Resources;

namespace Client.Content.Startup;

/// <summary>
/// The built-in profile of a run against the local servers: the package's own "LocalConfig" with every
/// channel base and login base replaced by the local content server's address, so the start-up fetches
/// everything from there while the versions stay the package's. The local servers listen on a new port
/// each run, so a profile saved by an earlier run is pointed at this run's server too.
/// </summary>
public static class LocalProfile
{
    private static Func<string, byte[]?>? packaged;
    private static string? baseUrl;

    /// <summary>Serves the pointed profile as the built-in "LocalConfig" asset from now on; the other assets are unchanged.</summary>
    public static void Use(string localBaseUrl)
    {
        baseUrl = localBaseUrl;
        PointSaved(PathUtil.GetConfigPath() + PathUtil.BuildInVersionConfigName, localBaseUrl);
        if (packaged != null)
            return;
        var inner = BuiltInText.Loader;
        packaged = inner;
        BuiltInText.Loader = name =>
        {
            var bytes = inner(name);
            if (name != LocalConfig.BuiltInAssetName || bytes == null || baseUrl == null)
                return bytes;
            string pointed = PointedAt(Encoding.UTF8.GetString(bytes), baseUrl, CurrentChannel(inner));
            return new UTF8Encoding(false).GetBytes(pointed);
        };
    }

    /// <summary>
    /// <paramref name="localConfigText"/> with every channel's and login bases replaced by <paramref name="localBaseUrl"/>.
    /// </summary>
    /// <param name="channelName">A channel to point there as well when the profile does not name it yet.</param>
    /// <exception cref="InvalidDataException">The text has no "formal" profile.</exception>
    public static string PointedAt(string localConfigText, string localBaseUrl, string? channelName = null)
    {
        var root = JsonNode.Parse(localConfigText);
        Point(root, localBaseUrl, channelName);
        return root.ToJson();
    }

    /// <summary>Points the profile an earlier run saved (when there is one) at <paramref name="localBaseUrl"/>.</summary>
    internal static void PointSaved(string path, string localBaseUrl)
    {
        if (!File.Exists(path))
            return;
        try
        {
            var root = BinaryJson.Load(path);
            if (!root.IsObject || !root["formal"].IsObject)
                return;
            Point(root, localBaseUrl, null);
            BinaryJson.Save(path, root);
        }
        catch (Exception e) when (e is JsonFormatException or IOException or UnauthorizedAccessException)
        {
            // The profile's own reading reports a damaged copy and falls back to the built-in one.
        }
    }

    private static void Point(JsonNode root, string localBaseUrl, string? channelName)
    {
        var formal = root["formal"];
        if (!formal.IsObject)
            throw new InvalidDataException("the profile file has no \"formal\" profile");
        foreach (var key in new[] { "channelUrl", "loginUrl" })
        {
            var byChannel = formal[key].AsObject ?? new JsonObject();
            var channels = byChannel.Keys.ToList();
            if (channelName != null && !channels.Contains(channelName))
                channels.Add(channelName);
            foreach (var channel in channels)
            {
                var list = new JsonArray();
                list.Add(localBaseUrl);
                byChannel[channel] = list;
            }
            formal[key] = byChannel;
        }
    }

    private static string? CurrentChannel(Func<string, byte[]?> loader)
    {
        if (loader("channel") is not { } bytes)
            return null;
        try
        {
            var root = JsonNode.Parse(Encoding.UTF8.GetString(bytes));
            return root.IsObject && root.HasKey("current") ? root["current"].Value : null;
        }
        catch (JsonFormatException)
        {
            return null;
        }
    }

    internal static void ResetForTests()
    {
        if (packaged != null)
            BuiltInText.Loader = packaged;
        packaged = null;
        baseUrl = null;
    }
}
