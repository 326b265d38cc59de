/*
 * Serves bundles, script assembly, dependences and tables from the auditing package. Init opens
 * the built-in bundle named by configName, parses its text asset and hands the archive path and
 * offsets to the inherited BibManager state, keeping the rest here for the getters. A config name
 * must be known before Init can load anything, and until a load succeeds the getters return null.
 */
using Client.Core;
using Engine.Assets;

namespace Client.Content.Resources;

/// <summary>
/// The auditing package: a second archive with its own script assembly, dependence table and data
/// tables. Empty unless <see cref="Init"/> was asked to use it.
/// </summary>
public sealed class AbcManager : BibManager
{
    private static AbcManager? instance;

    private Dictionary<string, string[]>? depMap;
    private Dictionary<string, byte[]>? beanMap;
    private byte[]? dll;

    private AbcManager()
    {
    }

    public static new AbcManager Singleton => instance ??= new AbcManager();

    public string configName { get; private set; } = string.Empty;

    public void SetConfigName(string confName)
    {
        configName = confName ?? string.Empty;
        // The fresh, empty map makes the next Init(true) read the newly named package, because
        // Init takes a filled map as already loaded.
        offsets = new Dictionary<string, int>(StringComparer.Ordinal);
    }

    public void Init(bool useThis)
    {
        if (configName.Length == 0)
        {
            BuiltInListLoader.EnsureLoaded();
        }

        offsets ??= new Dictionary<string, int>(StringComparer.Ordinal);
        if (!useThis)
        {
            dll = null;
            depMap = null;
            beanMap = null;
            offsets.Clear();
            return;
        }

        // Filled offsets mean the package is already in, so repeated calls cost nothing. The name
        // is tested again because it may still be empty after EnsureLoaded.
        if (offsets.Count > 0 || configName.Length == 0)
        {
            return;
        }

        var bundle = BundleHost.Open(PathUtil.GetABBuildinPath(configName));
        var text = bundle?.LoadAsset<TextAsset>(configName);
        if (text == null)
        {
            return;
        }

        EngineLog.Warning("start init AbcManager");
        AuditPackageData package;
        try
        {
            package = AuditPackageData.Read(text.Bytes);
        }
        catch (InvalidDataException e)
        {
            // Read finishes before any package field is assigned, so malformed data leaves no
            // half-loaded package.
            EngineLog.Error(e.Message);
            return;
        }

        bibPath = PathUtil.GetABBuildinPath(package.ArchiveFileName);
        dll = package.Dll;
        depMap = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (name, dependences) in package.Dependences)
        {
            // The indexer lets a repeated name overwrite the earlier entry, where Add would throw.
            depMap[name] = dependences;
        }

        beanMap = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, bytes) in package.Tables)
        {
            beanMap[name] = bytes;
        }

        foreach (var (name, offset) in package.Offsets)
        {
            offsets[name] = offset;
        }
    }

    public byte[]? GetDll() => dll;

    public byte[]? GetBean(string beanName) => beanMap != null && beanMap.TryGetValue(beanName, out var bytes) ? bytes : null;

    public IReadOnlyList<string>? GetDependence(string resName) => depMap != null && depMap.TryGetValue(resName, out var list) ? list : null;

    internal static new void Reset() => instance = null;
}
