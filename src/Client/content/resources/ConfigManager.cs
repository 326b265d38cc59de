/*
 * Keeps data tables in one name-to-bytes map, filled from the config bundle in the built-in
 * archive and then overwritten by update files. The auditing package is asked first on each read
 * and its tables are never copied into the map. LoadBeans fills the map in bulk, GetData only
 * reads what is there, and LoadBean fetches a single missing table on demand.
 */
using Client.Content.Update;
using Client.Core;
using Engine.Assets;

namespace Client.Content.Resources;

/// <summary>The data tables as raw bytes for the script: built-in ones, replaced by update files, behind the auditing package's.</summary>
public sealed class ConfigManager
{
    private static ConfigManager? instance;

    private readonly Dictionary<string, byte[]> byteMap = new(StringComparer.Ordinal);

    public static ConfigManager Singleton => instance ??= new ConfigManager();

    public void LoadBeans(bool forceReload)
    {
        if (forceReload)
        {
            byteMap.Clear();
        }

        // A filled map skips the bundle, but the updates below are still applied again on each
        // such call.
        if (byteMap.Count == 0)
        {
            var bundle = BibManager.Singleton.LoadAssetBundle(PathUtil.ConfigBundleName);
            if (bundle == null)
            {
                EngineLog.Error("没有配置表");
                return;
            }

            foreach (var asset in bundle.LoadAllAssets())
            {
                if (asset.Value is TextAsset text)
                {
                    byteMap[asset.Name] = text.Bytes;
                }
            }

            bundle.Unload(false);
        }

        ApplyUpdates();
    }

    /// <summary>
    /// Loads nothing itself: a table that neither the auditing package nor the map holds gives
    /// null.
    /// </summary>
    public byte[]? GetData(string name) =>
        AbcManager.Singleton.GetBean(name) ?? (byteMap.TryGetValue(name, out var bytes) ? bytes : null);

    public byte[]? LoadBean(string name)
    {
        if (AbcManager.Singleton.GetBean(name) is { } audit)
        {
            return audit;
        }

        if (!byteMap.ContainsKey(name))
        {
            // Updates are tried before the bundle, so an updated table is found without opening
            // the archive and is not overwritten by the built-in copy.
            ApplyUpdates();
            if (!byteMap.ContainsKey(name))
            {
                var bundle = BibManager.Singleton.LoadAssetBundle(PathUtil.ConfigBundleName);
                if (bundle == null)
                {
                    return null;
                }

                if (bundle.LoadAsset<TextAsset>(name) is { } text)
                {
                    byteMap[text.Name] = text.Bytes;
                }

                bundle.Unload(false);
            }
        }

        return byteMap.TryGetValue(name, out var bytes) ? bytes : null;
    }

    public void Clear() => byteMap.Clear();

    internal static void Reset() => instance = null;

    /// <summary>
    /// Null bytes leave the current entry in place. LoadBean checks the map right after this call,
    /// so only tables delivered before it returns spare it the bundle.
    /// </summary>
    private void ApplyUpdates() => ForceManager.Singleton.LoadBean(
        (name, bytes) =>
        {
            if (bytes != null)
            {
                byteMap[name] = bytes;
            }
        },
        null);
}
