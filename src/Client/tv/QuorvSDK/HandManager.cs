using Client.Tv;

namespace QuorvSDK;

/// <summary>
/// The remote's focus manager. It holds the rules the platform configures; focus navigation itself is not part
/// of this client, so every key is reported as not handled.
/// </summary>
public sealed class HandManager
{
    public static readonly HandManager instance = new();

    public List<ClickableRecord> g_clickableRecords = [];
    public List<ClickableRecord> g_clickableRecords_cache = [];
    public List<ForceMoveRecord> g_forceMoveRecords = [];
    public List<ShotcutRecord> g_shotcutRecores = [];
    public bool g_recordsLocked;
    public ClickableRecord? g_curClickableRecord;
    public string? g_curLayer;
    public Dictionary<string, ClickableRecord> g_handHistory = [];

    /// <summary>Loads both rule files, or changes nothing when either is missing. A bad file fails before anything is replaced.</summary>
    public void initConfig(string fmPath, string scPath)
    {
        var rules = Load(fmPath, scPath);
        if (rules is null) return;
        g_forceMoveRecords = rules.Value.ForceMoves;
        g_shotcutRecores = rules.Value.Shotcuts;
    }

    /// <summary>Both rule files read, or null when either does not exist.</summary>
    public static (List<ForceMoveRecord> ForceMoves, List<ShotcutRecord> Shotcuts)? Load(string fmPath, string scPath)
    {
        if (!File.Exists(fmPath) || !File.Exists(scPath)) return null;
        return (ForceMoveRecord.readForceMoveRecords(fmPath), ShotcutRecord.readShotcutRecords(scPath));
    }

    /// <summary>Always false: no key is handled here.</summary>
    public bool sendEvent(int keyCode, int action) => false;
}
