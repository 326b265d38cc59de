/*
 * Holds one focus rule and reads a file of them through RuleFileReader, whose fields go to the
 * constructor. The constructor passes its arguments to reUse, so a new record and a refilled one
 * are set by the same code.
 */
using System.Globalization;

namespace Client.Tv;

/// <summary>A rule "on this layer, from this point, this key moves the focus to that point".</summary>
public sealed class ForceMoveRecord
{
    public static readonly List<ForceMoveRecord> forceMoveRecords = [];

    public string layerName = "";
    public int event_keycode = -1;
    public PointDescription? bindPoint;
    public PointDescription? toPoint;

    public ForceMoveRecord(string layerName, string bindFilter, string toFilter, string keycode) =>
        reUse(layerName, bindFilter, toFilter, keycode);

    public ForceMoveRecord reUse(string layerName, string bindFilter, string toFilter, string keycode)
    {
        this.layerName = layerName;
        event_keycode = TvNumbers.ParseInt(keycode);
        // On the first call both points are null and get built; later calls refill them through
        // their own reUse, under the layer just given.
        bindPoint = bindPoint?.reUse(layerName, bindFilter) ?? new PointDescription(layerName, bindFilter);
        toPoint = toPoint?.reUse(layerName, toFilter) ?? new PointDescription(layerName, toFilter);
        return this;
    }

    /// <summary>The records of a force-move file: "layer,bindFilter,toFilter,keycode;" each.</summary>
    public static List<ForceMoveRecord> readForceMoveRecords(string path) =>
        RuleFileReader.Read(path, f => new ForceMoveRecord(f[0], f[1], f[2], f[3]));

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[ForceMoveRecord: bindPoint={0}, toPoint={1}]", bindPoint, toPoint);
}
