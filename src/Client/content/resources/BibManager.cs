using Client.Core;
using Engine.Assets;

namespace Client.Content.Resources;

/// <summary>
/// Bundles out of the built-in archive: one file holding many bundles end to end, each found by the byte
/// offset the built-in list gives for its archive key (language folder for a variant, ".9" for a name
/// without "."). An archive that is not initialised holds nothing.
/// </summary>
public class BibManager : BundleQueue
{
    private static BibManager? instance;

    protected BibManager()
    {
    }

    public static BibManager Singleton => instance ??= new BibManager();

    public string? bibPath { get; protected set; }

    /// <summary>Archive key to byte offset; null until initialised.</summary>
    public IReadOnlyDictionary<string, int>? offsetMap => offsets;

    protected override string MissingCallbackText => "BibManager加载ab文件，怎么可能没有回调：";

    private protected Dictionary<string, int>? offsets { get; set; }

    /// <summary>The key of a name in the archive's offset map.</summary>
    public static string ArchiveKey(string resName) =>
        PathUtil.WithSuffix(PathUtil.IsLanguageVariant(resName) ? PathUtil.resLanguage + "/" + resName : resName);

    public void Init(string path, IReadOnlyDictionary<string, int> bibMap)
    {
        if (offsets != null)
        {
            EngineLog.Warning("BibManager已经初始化过了");
            return;
        }

        bibPath = path;
        offsets = new Dictionary<string, int>(bibMap, StringComparer.Ordinal);
    }

    public bool Contains(string withFolderResName)
    {
        EnsureReady();
        return offsets != null && offsets.ContainsKey(PathUtil.WithSuffix(withFolderResName));
    }

    public Bundle? LoadAssetBundle(string resName)
    {
        EnsureReady();
        string key = ArchiveKey(resName);
        return AnswersAtOnce(key) ? null : BundleHost.Open(bibPath, offsets![key]);
    }

    internal static void Reset() => instance = null;

    protected override void EnsureReady()
    {
        if (offsets == null)
        {
            BuiltInListLoader.EnsureLoaded();
        }
    }

    protected override string KeyOf(string resName) => ArchiveKey(resName);

    protected override bool AnswersAtOnce(string key) => offsets == null || bibPath == null || !offsets.ContainsKey(key);

    protected override Bundle? LoadNow(string resName, string key) => BundleHost.Open(bibPath, offsets![key]);

    protected override BundleLoadOperation? StartLoad(string resName, string key, ResPriority priority) =>
        BundleFileProbe.BuiltInExists(bibPath!) ? BundleHost.OpenFoundAsync(bibPath!, offsets![key], priority) : null;
}
