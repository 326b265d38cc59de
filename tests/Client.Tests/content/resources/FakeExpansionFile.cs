/*
 * Keeps a table of names and versions filled by Hold, and builds a small bundle in memory whenever
 * a held name is asked for at a version it satisfies.
 */
using Client.Content.Resources;
using Engine.Assets;

namespace Client.Tests.Content.Resources;

/// <summary>An expansion file holding chosen versions of chosen names; its bundles come from memory.</summary>
internal sealed class FakeExpansionFile : IExpansionFile
{
    private readonly Dictionary<string, int> versions = new(StringComparer.Ordinal);

    public List<string> Loads { get; } = new();

    public FakeExpansionFile Hold(string name, int version)
    {
        versions[name] = version;
        return this;
    }

    public int GetVersion(string withFolderResName) => versions.TryGetValue(withFolderResName, out int v) ? v : -1;

    /// <summary>
    /// The attempt is recorded before the check, so Loads also lists refused names. The key check
    /// matters for a requested version of -1 or less, which an unheld name, read as -1, would
    /// otherwise satisfy.
    /// </summary>
    public Bundle? LoadAssetBundle(string resName, int version)
    {
        Loads.Add(resName);
        return GetVersion(resName) >= version && versions.ContainsKey(resName)
            ? BundleHost.System.LoadFromMemory(ResourceRig.BundleBytes((resName, "from the expansion file")), "obb:" + resName)
            : null;
    }

    /// <summary>
    /// The callback runs before the method returns, and priority has no effect. With a null
    /// callback the arguments are not evaluated either, so nothing is loaded or recorded.
    /// </summary>
    public void LoadAssetBundleAsync(string resName, int version, Action<string, Bundle?>? onCmp, ResPriority priority) =>
        onCmp?.Invoke(resName, LoadAssetBundle(resName, version));
}
