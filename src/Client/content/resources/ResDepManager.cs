using Client.Content.Startup;
using Client.Content.Update;
using Client.Core;

namespace Client.Content.Resources;

/// <summary>
/// Which bundles a bundle depends on, and which bundles have a variant per language, from the package
/// files overlaid by the files of a mandatory update.
/// </summary>
public sealed class ResDepManager
{
    private static ResDepManager? instance;

    private readonly Dictionary<string, string[]> depConfMap = new(StringComparer.Ordinal);
    private readonly HashSet<string> lanaugeConfMap = new(StringComparer.Ordinal);
    private readonly List<string> languageList = new();

    public static ResDepManager Singleton => instance ??= new ResDepManager();

    /// <summary>The built-in default language as a language id ("chinese"); the client's composition reads it from the language settings.</summary>
    public static Func<string?> DefaultLanguage { get; set; } = () => null;

    public IReadOnlyList<string> Languages => languageList;

    public void LoadDeps(bool forceReload)
    {
        if (forceReload)
        {
            depConfMap.Clear();
        }

        if (depConfMap.Count == 0 && PathUtil.LoadBytes(PathUtil.BuildinDepConfName) is { } deps)
        {
            ReadDependences(PathUtil.BuildinDepConfName, deps);
        }

        ForceManager.Singleton.LoadDep((name, bytes) => ReadDependences(name, bytes), null);

        if (forceReload)
        {
            lanaugeConfMap.Clear();
        }

        if (lanaugeConfMap.Count == 0 && PathUtil.LoadBytes(PathUtil.LanguageConfName) is { } languages)
        {
            var table = Read(PathUtil.LanguageConfName, () => LanguageTable.Read(languages));
            if (table != null)
            {
                lanaugeConfMap.UnionWith(table.Bundles);
                languageList.AddRange(table.Languages);
                languageList.AddRange(ForceManager.Singleton.LoadLanguageList());
            }
        }

        ForceManager.Singleton.LoadLanguage(
            (name, bytes) =>
            {
                if (bytes != null && Read(name, () => LanguageTable.Read(bytes, withLanguages: false)) is { } update)
                {
                    lanaugeConfMap.UnionWith(update.Bundles);
                }
            },
            null);
    }

    /// <summary>The auditing package's list when it has one, else this table's, else null.</summary>
    public IReadOnlyList<string>? GetDependence(string resName, bool includeMark = false) =>
        AbcManager.Singleton.GetDependence(resName) ?? (depConfMap.TryGetValue(resName, out var list) ? list : null);

    /// <summary>True when the bundle is taken from the current language's folder.</summary>
    public bool IsDefLanguage(string resName, string? path = null)
    {
        var current = PathUtil.resLanguage;
        return !string.IsNullOrEmpty(current)
            && current != DefaultLanguage()
            && languageList.Contains(current)
            && lanaugeConfMap.Contains(resName);
    }

    public bool HasLanguage(string? language) => language != null && languageList.Contains(language);

    internal static void Reset() => instance = null;

    private static T? Read<T>(string name, Func<T> read)
        where T : class
    {
        try
        {
            return read();
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error($"{name}: {e.Message}");
            return null;
        }
    }

    private void ReadDependences(string name, byte[]? bytes)
    {
        if (bytes == null || Read(name, () => DependenceTable.Read(bytes)) is not { } entries)
        {
            return;
        }

        foreach (var (bundle, dependences) in entries)
        {
            depConfMap[bundle] = dependences;
        }
    }
}
