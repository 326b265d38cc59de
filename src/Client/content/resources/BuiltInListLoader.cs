using Client.Core;

namespace Client.Content.Resources;

/// <summary>
/// Reads the built-in list once: its md5 tables become <see cref="Md5Map"/>, its offsets initialise the
/// built-in archive and its auditing package name goes to the auditing archive. The bundle locator runs
/// this at its creation; the archives run it when they are used before the locator exists.
/// </summary>
public static class BuiltInListLoader
{
    public const string TextName = "_buildin_res_list";

    private static bool loaded;

    /// <summary>Bundle file name to md5 of the built-in copies; empty until loaded or when the list is missing.</summary>
    public static IReadOnlyDictionary<string, string> Md5Map { get; private set; } = new Dictionary<string, string>();

    public static void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }

        loaded = true;
        try
        {
            var bytes = BuiltInText.Load(TextName);
            if (bytes == null)
            {
                return;
            }

            var list = BuiltInList.Read(bytes);
            Md5Map = list.Md5Map();
            if (PathUtil.GetABBuildinPath(list.ArchiveFileName) is { } archive)
            {
                BibManager.Singleton.Init(archive, list.OffsetMap());
            }

            AbcManager.Singleton.SetConfigName(list.AuditPackageName);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            EngineLog.Exception("reading " + TextName, e);
        }
    }

    internal static void Reset()
    {
        loaded = false;
        Md5Map = new Dictionary<string, string>();
    }
}
