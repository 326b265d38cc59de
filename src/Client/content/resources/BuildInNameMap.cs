/*
 * Translates bundle names in both directions from one table, read on the first lookup. A
 * dictionary serves program name to stored name, and an ordered list of the same pairs serves the
 * way back. Names the table does not list come back unchanged, so a missing or damaged table makes
 * both lookups return their input.
 */
using Client.Core;

namespace Client.Content.Resources;

/// <summary>Maps the names the program uses to the names under which bundles are stored in the package.</summary>
public static class BuildInNameMap
{
    public const string TextName = "_res_name_ref_map";

    private static Dictionary<string, string>? nameMap;
    private static readonly List<(string Real, string Stored)> mapOrder = new();

    public static string GetOrgName(string realName)
    {
        EnsureLoaded();
        return nameMap!.TryGetValue(realName, out var stored) ? stored : realName;
    }

    /// <summary>
    /// Scans in table order, so when several program names share a stored name, the earliest
    /// remaining pair wins.
    /// </summary>
    public static string GetRealName(string fakeName)
    {
        EnsureLoaded();
        foreach (var (real, stored) in mapOrder)
        {
            if (stored == fakeName)
            {
                return real;
            }
        }

        return fakeName;
    }

    internal static void Reset()
    {
        nameMap = null;
        mapOrder.Clear();
    }

    private static void EnsureLoaded()
    {
        if (nameMap == null)
        {
            loadNameMap();
        }
    }

    private static void loadNameMap()
    {
        if (nameMap == null)
        {
            // Set before the read, so a failed load leaves an empty map, not null, and is not
            // retried until Reset.
            nameMap = new Dictionary<string, string>(StringComparer.Ordinal);
        }
        else
        {
            nameMap.Clear();
        }

        mapOrder.Clear();
        var bytes = BuiltInText.Load(TextName);
        if (bytes == null)
        {
            EngineLog.Error("读取资源名对应关系失败");
            return;
        }

        try
        {
            // A program name named twice keeps its last stored name.
            foreach (var (real, stored) in NameRefTable.Read(bytes))
            {
                // For pairs (a, x), (b, y), (a, z) the list ends as (b, y), (a, z): a gives z, and
                // x no longer leads back to a.
                if (nameMap.ContainsKey(real))
                {
                    mapOrder.RemoveAll(p => p.Real == real);
                }

                nameMap[real] = stored;
                mapOrder.Add((real, stored));
            }
        }
        catch (InvalidDataException e)
        {
            // Pairs added before the error are dropped too, so a damaged table is never half
            // applied.
            nameMap.Clear();
            mapOrder.Clear();
            EngineLog.Error("读取资源名对应关系失败: " + e.Message);
        }
    }
}
