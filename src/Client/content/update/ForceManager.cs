using Client.Content.Json;
using Client.Content.Resources;
using Client.Core;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip;

namespace Client.Content.Update;

/// <summary>
/// The index "_important.json" of data files a mandatory update delivered (script texts, tables,
/// dependence and language tables) and of downloaded languages; hands their unzipped bytes to the loaders.
/// </summary>
public sealed class ForceManager
{
    public const string LanguageListKey = PathUtil.LanguageConfName;

    private static readonly string[] Kinds = { PathUtil.UpdateLuaSuffix, PathUtil.UpdateBeanSuffix, PathUtil.UpdateDepSuffix, PathUtil.UpdateLanguageSuffix };
    private static ForceManager? instance;

    private JsonObject json;

    private ForceManager()
    {
        json = Load();
    }

    public static ForceManager Singleton => instance ??= new ForceManager();

    public void AddUpdateFile(string name)
    {
        var kind = Kinds.FirstOrDefault(name.EndsWith);
        if (kind == null)
        {
            return;
        }

        string bare = name.Replace(kind, string.Empty, StringComparison.Ordinal);
        var list = ListOf(kind);
        if (!list.Children.Any(n => n.Value == bare))
        {
            list.Add(bare);
        }
    }

    public void AddUpdateLanguage(string language)
    {
        if (json[LanguageListKey] is not JsonArray list)
        {
            list = new JsonArray();
            json[LanguageListKey] = list;
        }

        // A set: the forced language is recorded on every start and must not pile up.
        if (!list.Children.Any(n => n.Value == language))
        {
            list.Add(language);
        }
    }

    public void UpdateEnd() => BinaryJson.Save(PathUtil.UpdatedConfPath, json);

    public void Clear()
    {
        foreach (var kind in Kinds)
        {
            foreach (var name in ListOf(kind).Children)
            {
                if (PathUtil.GetForceABPath(name.Value + kind) is { } file && File.Exists(file))
                {
                    File.Delete(file);
                }
            }
        }

        json = new JsonObject();
        BinaryJson.Save(PathUtil.UpdatedConfPath, json);
    }

    public void LoadLua(Action<string, byte[]?>? func, string? name) => load(PathUtil.UpdateLuaSuffix, func, name);

    public void LoadBean(Action<string, byte[]?>? func, string? name) => load(PathUtil.UpdateBeanSuffix, func, name);

    public void LoadDep(Action<string, byte[]?>? func, string? name) => load(PathUtil.UpdateDepSuffix, func, name);

    public void LoadLanguage(Action<string, byte[]?>? func, string? name) => load(PathUtil.UpdateLanguageSuffix, func, name);

    public List<string> LoadLanguageList() =>
        json[LanguageListKey] is JsonArray list ? list.Children.Select(n => n.Value).Distinct().ToList() : new List<string>();

    internal static void Reset() => instance = null;

    private static JsonObject Load()
    {
        JsonObject loaded = new();
        string? damage = null;
        try
        {
            if (File.Exists(PathUtil.UpdatedConfPath))
            {
                if (BinaryJson.Load(PathUtil.UpdatedConfPath) is JsonObject read)
                {
                    loaded = read;
                }
                else
                {
                    damage = "holds no object";
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonFormatException or UnauthorizedAccessException)
        {
            damage = e.Message;
        }

        if (damage != null)
        {
            // Read as empty, the downloaded data files would silently stop applying: list again what is on disk
            // for this start, and have the next one verify it all against the served list.
            EngineLog.Error("_important.json is damaged (" + damage + "); rebuilt from the downloaded files");
            loaded = FromDownloadedFiles();
            try
            {
                BinaryJson.Save(PathUtil.UpdatedConfPath, loaded);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("cannot save the rebuilt _important.json: " + e.Message);
            }

            ForceFileList.CheckAgainNextStart("_important.json was damaged");
        }

        foreach (var kind in Kinds)
        {
            if (loaded[kind] is not JsonArray)
            {
                loaded[kind] = new JsonArray();
            }
        }

        return loaded;
    }

    private static JsonObject FromDownloadedFiles()
    {
        var rebuilt = new JsonObject();
        if (!Directory.Exists(PathUtil.abforcepath))
        {
            return rebuilt;
        }

        foreach (var kind in Kinds)
        {
            var list = new JsonArray();
            var names = Directory.EnumerateFiles(PathUtil.abforcepath, "*" + kind, SearchOption.AllDirectories)
                .Select(file => Path.GetRelativePath(PathUtil.abforcepath, file).Replace(Path.DirectorySeparatorChar, '/'))
                .Order(StringComparer.Ordinal);
            foreach (var name in names)
            {
                list.Add(name[..^kind.Length]);
            }

            rebuilt[kind] = list;
        }

        // A language folder holds what was downloaded for that language.
        var languages = new JsonArray();
        foreach (var folder in Directory.EnumerateDirectories(PathUtil.abforcepath).Select(Path.GetFileName).Order(StringComparer.Ordinal))
        {
            languages.Add(folder);
        }

        rebuilt[LanguageListKey] = languages;
        return rebuilt;
    }

    private JsonArray ListOf(string kind)
    {
        if (json[kind] is not JsonArray list)
        {
            list = new JsonArray();
            json[kind] = list;
        }

        return list;
    }

    private void load(string suffix, Action<string, byte[]?>? func, string? name)
    {
        if (func == null || json[suffix] is not JsonArray list)
        {
            return;
        }

        foreach (var listed in list.Children.Select(n => n.Value).ToList())
        {
            if (!string.IsNullOrEmpty(name) && name != listed)
            {
                continue;
            }

            string fileName = listed + suffix;
            if (PathUtil.GetForceABPath(fileName) is not { } file || !File.Exists(file))
            {
                continue;
            }

            byte[]? bytes;
            try
            {
                bytes = PathUtil.Unzip(File.ReadAllBytes(file));
            }
            catch (Exception e) when (e is IOException or SharpZipBaseException or InvalidDataException or UnauthorizedAccessException)
            {
                // One damaged file must not fail every launch: skip it and fetch it again next update.
                EngineLog.Error($"damaged update file {fileName} skipped: {e.Message}");
                ForceFileRecords.MarkForDownload(fileName);
                continue;
            }

            func(listed, bytes);
        }
    }
}
