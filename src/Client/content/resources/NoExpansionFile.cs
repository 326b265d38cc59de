using Engine.Assets;

namespace Client.Content.Resources;

/// <summary>An expansion file that is missing: it indexes nothing and answers every load with null at once.</summary>
public sealed class NoExpansionFile : IExpansionFile
{
    public int GetVersion(string withFolderResName) => -1;

    public Bundle? LoadAssetBundle(string resName, int version) => null;

    public void LoadAssetBundleAsync(string resName, int version, Action<string, Bundle?>? onCmp, ResPriority priority) =>
        SafeCall.Each(onCmp, resName, (Bundle?)null);
}
