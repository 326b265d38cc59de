/*
 * Settles two things for the start-up: the language id in PathUtil.resLanguage and the texts the
 * screens show. LoadLanguage takes the saved preference or the device's language, looks for the
 * matching set in the asset and copies its texts into the static properties. SelectLanguage stores
 * a choice and runs the same load again, so both paths end in the same state. The texts stay empty
 * until a set has matched.
 */
using System.Text;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Core;
using Engine.Runtime;

namespace Client.Content.Startup;

/// <summary>
/// The start-up screens' texts in the player's language, from the built-in text asset "language", and the
/// language the client's resources use: the player's earlier choice, else the device's, else the asset's default.
/// </summary>
public static class LanguageConfig
{
    public const string LanguageSetKey = "__Language_Set__";
    public const string AssetName = "language";

    /// <summary>
    /// Null until the asset has parsed once, which fallBack tests; a later failed load keeps the
    /// earlier value.
    /// </summary>
    public static string? DefaultLanguage { get; private set; }
    public static string? EditorLanguage { get; private set; }

    public static string titleStr { get; private set; } = string.Empty;
    public static string confirmBtn { get; private set; } = string.Empty;
    public static string cancelBtn { get; private set; } = string.Empty;
    public static string centerBtn { get; private set; } = string.Empty;
    public static string loading { get; private set; } = string.Empty;
    public static string retryStr { get; private set; } = string.Empty;
    public static string neterror { get; private set; } = string.Empty;
    public static string downloadNewVersion { get; private set; } = string.Empty;
    public static string downloadNewVersionParam { get; private set; } = string.Empty;
    public static string loadingRes { get; private set; } = string.Empty;
    public static string updatingRes { get; private set; } = string.Empty;
    public static string updatingResParam { get; private set; } = string.Empty;
    public static string checkForUpdate { get; private set; } = string.Empty;
    public static string writeFileFailed { get; private set; } = string.Empty;
    public static string foundNewVersion { get; private set; } = string.Empty;

    /// <summary>The device's language as a language id: the lower-cased name, simplified Chinese taken as Chinese.</summary>
    public static string SystemLanguageId()
    {
        var language = Player.Current.App.SystemLanguage;
        if (language == SystemLanguage.ChineseSimplified)
            language = SystemLanguage.Chinese;
        return language.ToString().ToLowerInvariant();
    }

    public static bool LanguageSelected() => !string.IsNullOrEmpty(Player.Current.Prefs.GetString(LanguageSetKey, string.Empty));

    /// <summary>
    /// Null is stored as empty text, which counts as no choice, so the load then goes by the
    /// device's language. The preference has to be written before LoadLanguage, which reads it back
    /// and overwrites resLanguage.
    /// </summary>
    public static void SelectLanguage(string language)
    {
        PathUtil.resLanguage = language;
        var prefs = Player.Current.Prefs;
        prefs.SetString(LanguageSetKey, language ?? string.Empty);
        prefs.Save();
        LoadLanguage();
    }

    public static void LoadLanguage()
    {
        string saved = Player.Current.Prefs.GetString(LanguageSetKey, string.Empty);
        bool hasSaved = !string.IsNullOrEmpty(saved);
        string wanted = hasSaved ? saved : SystemLanguageId();
        // Set before the asset is read, so the early returns below still leave a language id in
        // place.
        PathUtil.resLanguage = wanted;

        var bytes = BuiltInText.Load(AssetName);
        if (bytes == null)
        {
            EngineLog.Error("加载loading语言配置失败");
            fallBack(hasSaved);
            return;
        }

        JsonNode root;
        try
        {
            root = JsonNode.Parse(Encoding.UTF8.GetString(bytes));
        }
        catch (JsonFormatException e)
        {
            EngineLog.Error("加载loading语言配置失败: " + e.Message);
            fallBack(hasSaved);
            return;
        }
        // Read before the sets are checked, because fallBack needs the default when the list is
        // missing or empty.
        DefaultLanguage = root["default"].Value;
        EditorLanguage = root["editor"].Value;

        var sets = root["lans"];
        if (!sets.IsArray || sets.Count == 0)
        {
            fallBack(hasSaved);
            return;
        }

        // The first pass tries the wanted language, the second the default. With "french" saved,
        // no such set and default "English", the texts come from the "english" set while
        // resLanguage stays "french"; without a saved choice it becomes "english" too. The match
        // is case-sensitive. If both passes miss, the texts keep their previous values.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var set = sets.Children.FirstOrDefault(s => s["lan"].Value == wanted);
            if (set != null)
            {
                copyTexts(set);
                EngineLog.Info("loading language>" + wanted);
                break;
            }
            wanted = CanonicalDefault();
            if (!hasSaved)
                PathUtil.resLanguage = wanted;
        }
        EngineLog.Info("Use language>" + PathUtil.resLanguage);
    }

    /// <summary>The asset's default language as an id: matched against the engine's language names, then lower-cased.</summary>
    public static string CanonicalDefault()
    {
        string text = DefaultLanguage ?? string.Empty;
        // Enum.TryParse also accepts numbers, so numeric text is excluded and returned as it
        // stands instead of turning into a member's name.
        if (Enum.TryParse<SystemLanguage>(text, ignoreCase: true, out var language) && !int.TryParse(text, out _))
            return language.ToString().ToLowerInvariant();
        return text.ToLowerInvariant();
    }

    /// <summary>
    /// Leaves PathUtil.resLanguage and the saved preference as they are.
    /// </summary>
    internal static void ResetForTests()
    {
        DefaultLanguage = null;
        EditorLanguage = null;
        titleStr = confirmBtn = cancelBtn = centerBtn = loading = retryStr = neterror = string.Empty;
        downloadNewVersion = downloadNewVersionParam = loadingRes = updatingRes = updatingResParam = string.Empty;
        checkForUpdate = writeFileFailed = foundNewVersion = string.Empty;
    }

    /// <summary>
    /// A saved choice stands even when the asset is unusable. Otherwise a known default replaces
    /// the device's language; on a first load that fails to parse there is none, and the device's
    /// stays.
    /// </summary>
    private static void fallBack(bool hasSaved)
    {
        if (!hasSaved && DefaultLanguage != null)
            PathUtil.resLanguage = CanonicalDefault();
    }

    /// <summary>
    /// Replaces the whole group of texts together, so a switch leaves none from the previous
    /// language.
    /// </summary>
    private static void copyTexts(JsonNode set)
    {
        titleStr = set["title"].Value;
        confirmBtn = set["confirmBtn"].Value;
        cancelBtn = set["cancelBtn"].Value;
        centerBtn = set["centerBtn"].Value;
        loading = set["loading"].Value;
        retryStr = set["retry"].Value;
        neterror = set["neterror"].Value;
        downloadNewVersion = set["downloadNewVersion"].Value;
        downloadNewVersionParam = set["downloadNewVersionParam"].Value;
        loadingRes = set["loadingRes"].Value;
        updatingRes = set["updatingRes"].Value;
        updatingResParam = set["updatingResParam"].Value;
        checkForUpdate = set["checkForUpdate"].Value;
        writeFileFailed = set["writeFileFailed"].Value;
        foundNewVersion = set["foundNewVersion"].Value;
    }
}
