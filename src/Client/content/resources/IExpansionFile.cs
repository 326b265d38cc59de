using Engine.Assets;

namespace Client.Content.Resources;

/// <summary>The expansion file as the bundle locator uses it: versions of the bundles it holds, and loads of them.</summary>
public interface IExpansionFile
{
    /// <summary>The indexed version of a name with its language folder (".9" appended when missing); -1 when not indexed.</summary>
    int GetVersion(string withFolderResName);

    /// <summary>The bundle when it is indexed with at least <paramref name="version"/>, else null.</summary>
    Bundle? LoadAssetBundle(string resName, int version);

    /// <summary>Queued load; <paramref name="onCmp"/> gets the bundle or null, at once for Sync or a too-old entry.</summary>
    void LoadAssetBundleAsync(string resName, int version, Action<string, Bundle?>? onCmp, ResPriority priority);
}
