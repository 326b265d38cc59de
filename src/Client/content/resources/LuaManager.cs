using Client.Content.Update;
using Client.Core;
using Engine.Assets;

namespace Client.Content.Resources;

/// <summary>The script texts as raw bytes, keyed by file name without extension; update files replace built-in ones.</summary>
public sealed class LuaManager
{
    private static LuaManager? instance;

    private readonly Dictionary<string, byte[]> luaMap = new(StringComparer.Ordinal);

    public static LuaManager Singleton => instance ??= new LuaManager();

    public void LoadScripts()
    {
        luaMap.Clear();
        var bundle = BundleHost.Open(PathUtil.GetABBuildinPath(PathUtil.LuaScriptsBundleName));
        if (bundle == null)
        {
            EngineLog.Error("没有lua文件");
            return;
        }

        foreach (var asset in bundle.LoadAllAssets())
        {
            if (asset.Value is TextAsset text)
            {
                luaMap[asset.Name] = text.Bytes;
            }
        }

        bundle.Unload(false);
        ForceManager.Singleton.LoadLua(
            (name, bytes) =>
            {
                if (bytes != null)
                {
                    luaMap[name] = bytes;
                }
            },
            null);
    }

    /// <summary>The text stored under the file-name part of <paramref name="filePath"/> without its extension.</summary>
    public byte[]? GetLuaBytes(ref string filePath)
    {
        string name = Path.GetFileNameWithoutExtension(filePath.Replace('\\', '/').Split('/')[^1]);
        return luaMap.TryGetValue(name, out var bytes) ? bytes : null;
    }

    internal static void Reset() => instance = null;
}
