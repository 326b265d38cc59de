using System.Globalization;
using Client.Content.Startup;
using Client.Core;

namespace Client.Content.Update;

/// <summary>
/// Base of the list and configuration downloaders: an ordered list of base URLs walked on failure, the
/// expected version and the completion callback. One pass tries every URL once in order; what happens
/// after a failed pass (another pass, a dialog) is the subclass's choice.
/// </summary>
public class BaseDownloader
{
    protected int urlIdx;
    protected readonly List<string> urlList = new();
    protected Action? mCallback;
    protected int mVersion;
    protected bool loadCache;

    /// <summary>The last pass over the URL list has ended, by success or because every URL was tried.</summary>
    public bool Loaded { get; set; }

    /// <summary>The URLs in order of preference (a copy).</summary>
    public IReadOnlyList<string> UrlList => urlList.ToArray();

    public virtual void CheckUpdate(Action? callback, bool useCache)
    {
        EngineLog.Info("@@@ startUp " + GetType().Name);
        mCallback = callback;
        loadCache = useCache;
        urlIdx = 0;
        Download();
    }

    public virtual void ReDownload()
    {
        urlIdx = 0;
        Download();
    }

    public virtual void Download() => Debuger.Log("Please rewrite the download interface", GetType().Name);

    /// <summary>Subclasses call this first and stop while <see cref="Loaded"/> is still false: the next URL is on its way.</summary>
    public virtual void onLoadCmp(string path, bool success, byte[]? data)
    {
        Loaded = false;
        if ((data != null && success) || AllUrlTried())
            Loaded = true;
        else
            Download();
    }

    public virtual void onLoadUpdate(string path, float progress, ulong loadedBytes)
    {
        if (progress > 0 && loadedBytes != 0)
            StartupTip.Singleton.TipProgress(GetType().Name, progress, (long)((float)loadedBytes / progress), false);
    }

    public virtual string getDownloadUrl() =>
        UrlTemplate.Fill(getOrgUrl(), ChannelManager.Channel, LocalConfig.Singleton.ConfigTag);

    /// <summary>The next URL of the rotation; the empty text when there is none.</summary>
    public virtual string getOrgUrl()
    {
        int i = urlIdx;
        if (i >= urlList.Count)
        {
            urlIdx = 0;
            i = 0;
        }
        urlIdx = i + 1;
        if (i < urlList.Count)
        {
            EngineLog.Info("urlList: " + urlList[i]);
            return urlList[i];
        }
        EngineLog.Info("No download address getOrgUrl > " + GetType().Name);
        return string.Empty;
    }

    public bool AllUrlTried() => urlIdx >= urlList.Count;

    public virtual void Reset(int version)
    {
        urlIdx = 0;
        mVersion = version;
        urlList.Clear();
    }

    /// <summary>Takes a copy of <paramref name="list"/>; a null or empty list keeps the URLs there are.</summary>
    public void SetUrlList(IReadOnlyList<string>? list)
    {
        if (list == null || list.Count == 0)
            return;
        urlList.Clear();
        urlList.AddRange(list);
    }

    /// <summary>Fetches <paramref name="url"/> at this downloader's version; the result comes to <see cref="onLoadCmp"/>.</summary>
    private protected void DownloadVersioned(string url, bool priority) =>
        WWWLoader.Singleton.Download(url, onLoadCmp, onLoadUpdate, mVersion.ToString(CultureInfo.InvariantCulture), loadCache, priority);

    /// <summary>Ends a pass: the completion callback first, then <paramref name="loaded"/> for every other listener.</summary>
    private protected void EndPass(BaseEventID loaded)
    {
        invokeCallback();
        GED.ED.dispatchEvent(loaded, null);
    }

    /// <summary>Runs the completion callback, keeping an exception from it out of the caller.</summary>
    protected void invokeCallback()
    {
        try
        {
            mCallback?.Invoke();
        }
        catch (Exception e)
        {
            Debuger.Err(e.Message, e.StackTrace);
        }
    }
}
