using System.Text;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Update;
using Client.Core;
using Engine.Runtime;

namespace Client.Content.Startup;

/// <summary>
/// Asks the marker service, with this device's identifier, whether the device is to run in auditing mode.
/// Always calls back, answered or not; it can only switch auditing on.
/// </summary>
public sealed class SpecialMarker : BaseDownloader
{
    public static SpecialMarker Singleton => Singleton<SpecialMarker>.Instance;

    /// <summary>The address the service saw.</summary>
    public string ip { get; private set; } = string.Empty;

    public bool auditing { get; private set; }

    /// <summary>The last reply text.</summary>
    public string Content { get; private set; } = string.Empty;

    /// <summary>The device id comes from outside the package, so it is escaped before it joins the URL.</summary>
    public override string getDownloadUrl() =>
        UrlTemplate.Fill(getOrgUrl(), ChannelManager.Channel, UrlTemplate.Escape(Player.Current.App.DeviceId));

    public override void Download() =>
        WWWLoader.Singleton.Download(getDownloadUrl(), onLoadCmp, onLoadUpdate, string.Empty, loadCache, false);

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        base.onLoadCmp(path, success, data);
        if (!Loaded)
            return;

        if (data != null && success)
        {
            Content = Encoding.UTF8.GetString(data);
            Debuger.Log("SpecialMarker--------->>", path, Content);
            try
            {
                var root = JsonNode.Parse(Content);
                if (root.IsObject)
                {
                    ip = root["ip"].Value;
                    auditing = root["auditing"].AsBool;
                    if (auditing)
                    {
                        Debuger.Err("SpecialMarker 标记成功");
                        VersionConfig.IsInAuditing = true;
                    }
                }
            }
            catch (JsonFormatException)
            {
                Debuger.Err("SpecialMarker 解析json失败>" + path);
            }
        }
        else
        {
            Debuger.Err("SpecialMarker 失败>" + path);
        }
        invokeCallback();
    }
}
