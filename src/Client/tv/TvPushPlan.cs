using System.Text.Json;
using QuorvSDK;

namespace Client.Tv;

/// <summary>
/// A pushed configuration read and checked in full before any of it is used: every named file is read, every
/// required key and number is there. Only a push that passes every check is applied, so a bad push never
/// leaves the handler half configured.
/// </summary>
internal sealed class TvPushPlan
{
    private string? pagePoolPath;
    private Dictionary<string, string>? pagePool;
    private string? forcemovePath;
    private string? shotcutinfoPath;
    private (List<ForceMoveRecord> ForceMoves, List<ShotcutRecord> Shotcuts)? rules;
    private string? filterPointPath;
    private Dictionary<string, string>? filterPoint;
    private string? androidPath;
    private Dictionary<string, string>? android;
    private bool hasKey;
    private bool isBack;
    private int code;
    private int action;
    private bool scan;

    private TvPushPlan()
    {
    }

    /// <summary>Reads and checks a pushed text; any failure throws and nothing is applied.</summary>
    public static TvPushPlan Read(string text, bool keysEnabled)
    {
        var values = ParseObject(text);
        var plan = new TvPushPlan();

        if (values.TryGetValue("isTVOpt", out var tvOpt)) TvNumbers.ParseBool(Required("isTVOpt", tvOpt));

        if (values.TryGetValue("pagePoolFilePath", out var pagePath))
        {
            plan.pagePoolPath = Required("pagePoolFilePath", pagePath);
            plan.pagePool = TVHandler.LoadTXT(plan.pagePoolPath);
        }

        if (values.TryGetValue("forcemoveFilePath", out var fmPath))
        {
            plan.forcemovePath = Required("forcemoveFilePath", fmPath);
            if (!values.TryGetValue("shotcutinfoFilePath", out var scPath))
                throw new KeyNotFoundException("The push names a force-move file but no \"shotcutinfoFilePath\".");
            plan.shotcutinfoPath = Required("shotcutinfoFilePath", scPath);
            plan.rules = HandManager.Load(plan.forcemovePath, plan.shotcutinfoPath);
        }

        if (values.TryGetValue("filterPointFilePath", out var filterPath))
        {
            plan.filterPointPath = Required("filterPointFilePath", filterPath);
            plan.filterPoint = TVHandler.LoadTXT(plan.filterPointPath);
        }

        if (values.TryGetValue("androidConfigure", out var androidConfigure))
        {
            plan.androidPath = Required("androidConfigure", androidConfigure);
            plan.android = TVHandler.LoadTXT(plan.androidPath);
            foreach (var name in new[] { "optionUIName", "loginUIName", "exitUIName" })
            {
                if (!plan.android.ContainsKey(name)) throw new KeyNotFoundException($"The Android configuration '{plan.androidPath}' has no \"{name}\" entry.");
            }
        }

        if (keysEnabled && values.TryGetValue("code", out var codeText))
        {
            plan.hasKey = true;
            values.TryGetValue("action", out var actionText);
            if (codeText == "4")
            {
                plan.isBack = true;
                plan.code = TvKeyCodes.Back;
                plan.action = actionText is not null && int.TryParse(actionText, out var a) ? a : 0;
                plan.scan = actionText == "1";
            }
            else
            {
                plan.code = TvNumbers.ParseInt(Required("code", codeText));
                plan.action = TvNumbers.ParseInt(Required("action", actionText));
                plan.scan = TvKeyCodes.IsConfirm(plan.code) && plan.action == TvKeyCodes.ActionUp;
            }
        }

        return plan;
    }

    public void Apply(TVHandler handler)
    {
        if (pagePool is not null)
        {
            handler.mergePapesPath = pagePoolPath;
            handler.mergePapes = pagePool;
        }

        if (forcemovePath is not null)
        {
            handler.forcemovePath = forcemovePath;
            handler.shotcutinfoPath = shotcutinfoPath;
            if (rules is { } loaded)
            {
                HandManager.instance.g_forceMoveRecords = loaded.ForceMoves;
                HandManager.instance.g_shotcutRecores = loaded.Shotcuts;
            }
        }

        if (filterPoint is not null)
        {
            handler.filterPointPath = filterPointPath;
            handler.filterPointFile = filterPoint;
        }

        if (android is not null)
        {
            handler.androidConfigure = androidPath;
            handler.androidConfigureFile = android;
            handler.optionUIName = android["optionUIName"];
            handler.loginUIName = android["loginUIName"];
            handler.exitUIName = android["exitUIName"];
        }

        if (!hasKey) return;
        HandManager.instance.sendEvent(code, action);
        if (isBack) handler.isFileExit = false;
        if (scan) handler.requestScanAllClickBox(TVHandler.KeyScanDelay);
    }

    private static Dictionary<string, string?> ParseObject(string text)
    {
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("The pushed configuration is not a JSON object.");
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            values[member.Name] = member.Value.ValueKind switch
            {
                JsonValueKind.String => member.Value.GetString(),
                JsonValueKind.Null => null,
                _ => member.Value.GetRawText(),
            };
        }

        return values;
    }

    private static string Required(string key, string? value) =>
        value ?? throw new FormatException($"The pushed \"{key}\" has no text.");
}
