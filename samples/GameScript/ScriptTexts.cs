using Client.Content.Json;
using System.Collections.Generic;
using System.Text;
using Client.Content;
using Client.Content.Resources;
using Client.Core;
using Engine.Assets;

namespace GameScript;

/// <summary>
/// The script's texts in the player's language. They sit in the bundle "script_texts", which has a variant per
/// language: the resource manager takes the one of the client's current language, so switching is unloading
/// the bundle and asking for it again. Raises <see cref="ScriptEvents.TextsChanged"/> when the texts changed.
/// </summary>
public static class ScriptTexts
{
    public const string BundleName = "script_texts";
    public const string AssetName = "texts";

    private static readonly Dictionary<string, string> texts = new Dictionary<string, string>();

    /// <summary>The language the texts were read in.</summary>
    public static string Language = "";

    /// <summary>Reads the texts of the current language; a missing bundle leaves the keys as they were.</summary>
    public static void Load()
    {
        Language = PathUtil.resLanguage ?? "";
        ResManager.Singleton.Request(BundleName, null, ResPriority.Sync, true);
        var asset = ResManager.Singleton.GetLoadedObj(BundleName, AssetName, typeof(TextAsset)) as TextAsset;
        if (asset == null)
        {
            Debuger.Err("script texts: not found", BundleName, Language);
            return;
        }

        var root = JsonNode.Parse(Encoding.UTF8.GetString(asset.Bytes));
        ResManager.Singleton.ReturnObj(BundleName);
        texts.Clear();
        foreach (var key in root.Keys)
            texts[key] = root[key].Value;
        Debuger.Log("script texts loaded", Language);
    }

    /// <summary>Reads the texts again after the client's language changed, and tells the screens.</summary>
    public static void Reload()
    {
        ResManager.Singleton.GCByName(BundleName, true, false);
        Load();
        GED.ED.dispatchEvent(ScriptEvents.TextsChanged, Language);
    }

    public static string Get(string key)
    {
        string? text;
        return texts.TryGetValue(key, out text) ? text : key;
    }

    public static string Format(string key, object arg) => string.Format(Get(key), arg);

    public static string Format(string key, object arg0, object arg1, object arg2) => string.Format(Get(key), arg0, arg1, arg2);
}
