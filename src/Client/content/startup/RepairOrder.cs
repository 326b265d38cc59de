using Client.Content.Json;
using Client.Content.Resources;
using Client.Core;
using Engine.Storage;

namespace Client.Content.Startup;

/// <summary>
/// A repair order of the remote configuration: what to clear while the local mandatory version is below
/// "resVersion", and whether to end with a dialog that quits. An order is applied once per "resVersion":
/// the version it repaired is kept, so an order whose version the local data never reaches (the remote
/// mandatory version is lower) does not wipe the data again on every start.
/// </summary>
public sealed class RepairOrder
{
    /// <summary>Set while a repair has been applied and its restart is pending.</summary>
    public const string PendingKey = "_StartUp_Repair_Game";

    /// <summary>The "resVersion" of the last order applied.</summary>
    public const string RepairedVersionKey = "_StartUp_Repair_Version";

    private RepairOrder(JsonNode json)
    {
        ResVersion = json["resVersion"].AsInt;
        All = json["all"].AsBool;
        Force = json["force"].AsBool;
        Back = json["back"].AsBool;
        Pref = json["pref"].AsBool;
        Restart = json["restart"].AsBool;
        Tip = json["tip"].Value;
    }

    public int ResVersion { get; }
    public bool All { get; }
    public bool Force { get; }
    public bool Back { get; }
    public bool Pref { get; }
    public bool Restart { get; }
    public string Tip { get; }

    /// <summary>The order deletes the mandatory files and their records.</summary>
    public bool ClearsMandatoryFiles => All || Force;

    /// <summary>The order deletes downloaded files and records of any kind.</summary>
    public bool ClearsFiles => All || Force || Back;

    /// <summary>The order in <paramref name="json"/>, or null when it is not a JSON object.</summary>
    public static RepairOrder? From(JsonNode? json) => json != null && json.IsObject ? new RepairOrder(json) : null;

    /// <summary>Due while the local version is below the order's, no restart is pending, and this order's version was not repaired yet.</summary>
    public bool IsDue(int localForceResVersion, Prefs prefs) =>
        localForceResVersion < ResVersion
        && prefs.GetInt(PendingKey, -1) < 0
        && prefs.GetInt(RepairedVersionKey, -1) < ResVersion;

    /// <summary>Clears what the order names and records it; the preference store is saved.</summary>
    public void Apply(Prefs prefs)
    {
        markApplied(prefs);
        Debuger.Wrn("修复客户端>", All, Force, Back, Pref);
        bool prefsDeleted = false;
        if (All)
        {
            PathUtil.ClearConfigAndForceAndBack();
            prefs.DeleteAll();
            prefsDeleted = true;
        }
        else
        {
            if (Force)
                PathUtil.ClearForce();
            if (Back)
                PathUtil.ClearBack();
            if (Pref)
            {
                prefs.DeleteAll();
                prefsDeleted = true;
            }
        }
        if (prefsDeleted)
            markApplied(prefs);
        prefs.Save();
    }

    private void markApplied(Prefs prefs)
    {
        prefs.SetInt(PendingKey, 1);
        prefs.SetInt(RepairedVersionKey, ResVersion);
    }
}
