using System.Globalization;

namespace Client.Tv;

/// <summary>A rule "on this layer, this point takes the focus for this key (or by default)".</summary>
public sealed class ShotcutRecord
{
    public static readonly List<ShotcutRecord> shotcutRecords = [];

    public string layerName = "";
    public int event_keycode = -1;
    public bool isDefault;
    public PointDescription? bindPoint;

    public ShotcutRecord(string layerName, string bindFilter, string keycode, string isDefault) =>
        reUse(layerName, bindFilter, keycode, isDefault);

    public ShotcutRecord reUse(string layerName, string bindFilter, string keycode, string isDefault)
    {
        this.layerName = layerName;
        event_keycode = TvNumbers.ParseInt(keycode);
        this.isDefault = TvNumbers.ParseBool(isDefault);
        bindPoint = bindPoint?.reUse(layerName, bindFilter) ?? new PointDescription(layerName, bindFilter);
        return this;
    }

    /// <summary>The records of a default-focus file: "layer,bindFilter,keycode,isDefault;" each.</summary>
    public static List<ShotcutRecord> readShotcutRecords(string path) =>
        RuleFileReader.Read(path, f => new ShotcutRecord(f[0], f[1], f[2], f[3]));

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[ShotcutRecord: bindPoint={0}, event_keycode={1}]", bindPoint, event_keycode);
}
