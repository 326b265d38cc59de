/*
 * Turns a filter text into a start and a reach per axis, and holds the rule lists tied to that
 * point. The constructor hands over to reUse, which checks and normalises the text, splits it at
 * the underscore and lets ParseAxis read the two halves. The centre and the description are
 * computed from the fields on every read.
 */
using System.Text;
using QuorvSDK;

namespace Client.Tv;

/// <summary>
/// A focus point given by a filter "x[+dx]_y[+dy]" ("?" for an unknown start): where it starts, how far it
/// reaches, and the rules bound to it.
/// </summary>
public sealed class PointDescription
{
    public string layer = "";
    public string selfName = "";
    public string xFilter = "";
    public string yFilter = "";
    public double xStartFrom = -1;
    public double yStartFrom = -1;
    public double xDelta;
    public double yDelta;
    /// <summary>
    /// reUse leaves this alone, so a reused description keeps its earlier flags.
    /// </summary>
    public POINTPROPERTY property = POINTPROPERTY.NORMAL;
    public List<ForceMoveRecord>? fmRecords;
    public List<ShotcutRecord>? scRecords;
    public RelationshipBetweenPoints? relations;

    public PointDescription(string layer, string filterStr) => reUse(layer, filterStr);

    /// <summary>
    /// "100+40_50" gives (120, 50). Each read makes a new Point, so changing it does not move this
    /// description.
    /// </summary>
    public Point center => new(xStartFrom + xDelta / 2, yStartFrom + yDelta / 2);

    /// <summary>
    /// With ISCLOSE and NORMAL set, "10_20" reads "10_20_ISCLOSE|NORMAL|", closing bar included.
    /// </summary>
    public string description
    {
        get
        {
            var text = new StringBuilder(xFilter).Append('_').Append(yFilter).Append('_');
            foreach (POINTPROPERTY flag in Enum.GetValues<POINTPROPERTY>())
            {
                if (property.HasFlag(flag)) text.Append(flag).Append('|');
            }

            return text.ToString();
        }
    }

    /// <summary>Parses <paramref name="filterStr"/> into this description; an argument or number-format error on a bad filter.</summary>
    public PointDescription reUse(string layer, string filterStr)
    {
        // Two plus signs, one per axis, make three parts and pass; a third sign makes four and
        // fails.
        if (string.IsNullOrEmpty(filterStr) || !filterStr.Contains('_') || filterStr.Split('+').Length >= 4)
            throw new ArgumentException("PointFilter 参数有误，请上报 " + TvSupport.Contact, nameof(filterStr));

        this.layer = layer;
        selfName = "";
        // "10+0_?+?" becomes "10_?". A "+0" at the end of the y half stays in the text and parses
        // to 0.
        var normal = filterStr.Replace(" ", "", StringComparison.Ordinal)
            .Replace("+?", "", StringComparison.Ordinal)
            .Replace("+0_", "_", StringComparison.Ordinal);
        var parts = normal.Split('_');
        xFilter = parts[0];
        yFilter = parts[1];
        (xStartFrom, xDelta) = ParseAxis(xFilter);
        (yStartFrom, yDelta) = ParseAxis(yFilter);

        fmRecords ??= [];
        scRecords ??= [];
        if (relations is null)
        {
            var c = center;
            relations = new RelationshipBetweenPoints(c, c);
        }

        return this;
    }

    public override string ToString() => description;

    private static (double Start, double Delta) ParseAxis(string filter)
    {
        var parts = filter.Split('+');
        // An unknown start counts as 0, so only the filter text tells "?" from "0".
        var start = parts[0] == "?" ? 0 : TvNumbers.ParseDouble(parts[0]);
        var delta = parts.Length < 2 ? 0 : TvNumbers.ParseDouble(parts[1]);
        return (start, delta);
    }
}
