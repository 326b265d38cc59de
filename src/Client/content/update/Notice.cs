/*
 * Fetches the notice as one UTF-8 string: Download gets the URL from the base class and starts the
 * request, and onLoadCmp stores the body on success before ending the pass.
 */
using System.Text;
using Client.Core;

namespace Client.Content.Update;

/// <summary>The notice text; a failed fetch keeps the old text and still signals <see cref="BaseEventID.NoticeLoaded"/>.</summary>
public sealed class Notice : BaseDownloader
{
    private static Notice? instance;

    public static Notice Singleton => instance ??= new Notice();

    /// <summary>The notice as received.</summary>
    public string Content { get; set; } = string.Empty;

    public override void Download()
    {
        string url = getDownloadUrl();
        Debuger.Log("Download Notice: " + url);
        DownloadVersioned(url, priority: false);
    }

    public override void onLoadCmp(string path, bool success, byte[]? data)
    {
        base.onLoadCmp(path, success, data);
        // Loaded is read after the base call; while it is false, this result neither changes
        // Content nor signals the event.
        if (!Loaded)
        {
            return;
        }

        if (success && data != null)
        {
            Content = Encoding.UTF8.GetString(data);
        }
        else
        {
            Debuger.Err("notice 下载失败");
        }

        EndPass(BaseEventID.NoticeLoaded);
    }

    internal static void ResetForTests() => instance = null;
}
