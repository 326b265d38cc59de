/*
 * Checks the static RF_ predicates of RelationshipBetweenPoints, which judge where point B lies as
 * seen from point A, and the angles and distances they can be judged by. XCases lists x-axis rules
 * as angles, PointAt turns each angle into an offset, and AngleCases adds a mirrored y-axis row
 * for each before the theory looks the predicate up by name through reflection. Another test pins
 * the number and declared order of the predicates, so adding, renaming or moving one means
 * updating the expected list here.
 */
using System.Reflection;
using Client.Tv;
using QuorvSDK;

namespace Client.Tests.Tv;

public sealed class RelationshipBetweenPointsTests
{
    /// <summary>
    /// Marks B lying exactly on A, where no angle exists; it is a string so that it can share the
    /// object column with the integer angles.
    /// </summary>
    private const string Coincident = "same";

    /// <summary>
    /// Half-widths in degrees of the sectors around an axis, used both to build cases and to build
    /// the expected field names.
    /// </summary>
    private static readonly int[] Ns = [15, 30, 45, 60, 75];

    /// <summary>X-predicate cases by the angle of B from +x (or B on A); each Y predicate is checked on the mirrored point.</summary>
    private static IEnumerable<(string Name, object Where, bool Expected)> XCases()
    {
        (string, object, bool)[] fixedRows =
        [
            ("RF_XPOSITIVE_NONAXIS", 0, false), ("RF_XPOSITIVE_NONAXIS", 45, true), ("RF_XPOSITIVE_NONAXIS", -89, true),
            ("RF_XPOSITIVE_NONAXIS", 90, false), ("RF_XPOSITIVE_NONAXIS", Coincident, false),
            ("RF_XNEGATIVE_NONAXIS", 180, false), ("RF_XNEGATIVE_NONAXIS", 135, true), ("RF_XNEGATIVE_NONAXIS", -91, true),
            ("RF_XNEGATIVE_NONAXIS", 90, false), ("RF_XNEGATIVE_NONAXIS", Coincident, false),
            ("RF_XPOSITIVE", 0, true), ("RF_XPOSITIVE", 89, true), ("RF_XPOSITIVE", 90, false), ("RF_XPOSITIVE", -90, false),
            ("RF_XPOSITIVE", Coincident, true),
            ("RF_XNEGATIVE", 91, true), ("RF_XNEGATIVE", 180, true), ("RF_XNEGATIVE", 90, false), ("RF_XNEGATIVE", 0, false),
            ("RF_XNEGATIVE", Coincident, true),
            ("RF_XPOSITIVE_AXIS", 0, true), ("RF_XPOSITIVE_AXIS", 1, false), ("RF_XPOSITIVE_AXIS", Coincident, true),
            ("RF_XNEGATIVE_AXIS", 180, true), ("RF_XNEGATIVE_AXIS", 179, false), ("RF_XNEGATIVE_AXIS", -179, false),
            ("RF_XNEGATIVE_AXIS", Coincident, true),
        ];
        // NONAXIS rules refuse the axis itself and a B on A, while the plain rules accept both. At
        // 90 degrees the x offset is zero and the plain x rules are false, so a zero offset passes
        // only when the points coincide.
        foreach (var row in fixedRows) yield return row;

        // Each sector is probed one degree inside and one outside its edge, never on the edge,
        // where rounding could decide. For n = 15 the positive side is true at 14 and false at 16;
        // the negative side is true at 166, 14 degrees from 180, and false at 164.
        foreach (var n in Ns)
        {
            yield return ($"RF_XPOSITIVE_NONAXIS_{n}", 0, false);
            yield return ($"RF_XPOSITIVE_NONAXIS_{n}", n - 1, true);
            yield return ($"RF_XPOSITIVE_NONAXIS_{n}", 1 - n, true);
            yield return ($"RF_XPOSITIVE_NONAXIS_{n}", n + 1, false);
            yield return ($"RF_XPOSITIVE_NONAXIS_{n}", Coincident, false);
            yield return ($"RF_XNEGATIVE_NONAXIS_{n}", 180, false);
            yield return ($"RF_XNEGATIVE_NONAXIS_{n}", 181 - n, true);
            yield return ($"RF_XNEGATIVE_NONAXIS_{n}", n - 181, true);
            yield return ($"RF_XNEGATIVE_NONAXIS_{n}", 179 - n, false);
            yield return ($"RF_XNEGATIVE_NONAXIS_{n}", Coincident, false);
            yield return ($"RF_XPOSITIVE_{n}", 0, true);
            yield return ($"RF_XPOSITIVE_{n}", n - 1, true);
            yield return ($"RF_XPOSITIVE_{n}", -n - 1, false);
            yield return ($"RF_XPOSITIVE_{n}", Coincident, true);
            yield return ($"RF_XNEGATIVE_{n}", 180, true);
            yield return ($"RF_XNEGATIVE_{n}", 181 - n, true);
            yield return ($"RF_XNEGATIVE_{n}", 179 - n, false);
            yield return ($"RF_XNEGATIVE_{n}", Coincident, true);
        }
    }

    public static TheoryData<string, double, double, bool> AngleCases()
    {
        var data = new TheoryData<string, double, double, bool>();
        foreach (var (name, where, expected) in XCases())
        {
            var (dx, dy) = PointAt(where);
            data.Add(name, dx, dy, expected);
            // Swapping the offsets mirrors B across the diagonal, so B on +x lands on +y and the
            // same expected value holds for the rule with Y in its name.
            data.Add(name.Replace("RF_X", "RF_Y", StringComparison.Ordinal), dy, dx, expected);
        }

        return data;
    }

    /// <summary>
    /// Distance limits are strict: offsets 3 and 4 give exactly 5, which fails, while 3 and 3.9
    /// give about 4.92, which passes. The single-axis rules use the absolute offset and ignore the
    /// other axis.
    /// </summary>
    [Theory]
    [MemberData(nameof(AngleCases))]
    [InlineData("RF_XDISTANCE_5", 4.9, 100, true)]
    [InlineData("RF_XDISTANCE_5", -4.9, 0, true)]
    [InlineData("RF_XDISTANCE_5", 5, 0, false)]
    [InlineData("RF_YDISTANCE_5", 100, -4.9, true)]
    [InlineData("RF_YDISTANCE_5", 0, 5, false)]
    [InlineData("RF_DISTANCE_5", 3, 4, false)]
    [InlineData("RF_DISTANCE_5", 3, 3.9, true)]
    [InlineData("RF_XDISTANCE_5", 3, 4, true)]
    public void Each_predicate_holds_exactly_where_its_rule_says(string name, double dx, double dy, bool expected)
    {
        // A lies away from the origin, so a predicate that read B's coordinates alone, without
        // subtracting A's, would fail. B is the first constructor argument.
        var a = new Point(7, -3);
        var relation = new RelationshipBetweenPoints(new Point(a.x + dx, a.y + dy), a);

        Assert.Equal(expected, Predicate(name)(relation));
    }

    [Fact]
    public void There_are_fifty_five_predicates_in_their_declared_order()
    {
        var expected = new List<string>();
        foreach (var kind in new[] { "POSITIVE_NONAXIS", "NEGATIVE_NONAXIS", "POSITIVE", "NEGATIVE", "POSITIVE_AXIS", "NEGATIVE_AXIS" })
        {
            // The positive pass already adds both signs, so negative kinds are skipped. That gives
            // 3 x 4 = 12 names, then 20 for each of the two sector families and 3 distances: 55.
            if (kind.StartsWith("NEGATIVE", StringComparison.Ordinal)) continue;
            var negative = kind.Replace("POSITIVE", "NEGATIVE", StringComparison.Ordinal);
            expected.AddRange([$"RF_X{kind}", $"RF_Y{kind}", $"RF_X{negative}", $"RF_Y{negative}"]);
        }

        foreach (var n in Ns) expected.AddRange([$"RF_XPOSITIVE_NONAXIS_{n}", $"RF_YPOSITIVE_NONAXIS_{n}", $"RF_XNEGATIVE_NONAXIS_{n}", $"RF_YNEGATIVE_NONAXIS_{n}"]);
        foreach (var n in Ns) expected.AddRange([$"RF_XPOSITIVE_{n}", $"RF_YPOSITIVE_{n}", $"RF_XNEGATIVE_{n}", $"RF_YNEGATIVE_{n}"]);
        expected.AddRange(["RF_XDISTANCE_5", "RF_YDISTANCE_5", "RF_DISTANCE_5"]);

        // Reflection promises no order for GetFields, so the metadata token, which follows
        // declaration order within the type, does the sorting.
        var declared = typeof(RelationshipBetweenPoints).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(Func<RelationshipBetweenPoints, bool>))
            .OrderBy(f => f.MetadataToken)
            .Select(f => f.Name)
            .ToList();

        Assert.Equal(55, declared.Count);
        Assert.Equal(expected, declared);
    }

    [Fact]
    public void A_relation_measures_angles_and_distances_and_reuse_refreshes_them()
    {
        var a = new Point(1, 1);
        var relation = new RelationshipBetweenPoints(new Point(2, 1), a);
        Assert.Equal(0, relation.AngleToPointBX);
        Assert.Equal(90, relation.AngleToPointBY);
        // B is level with A but not on it, so neither y rule may hold.
        Assert.False(RelationshipBetweenPoints.RF_YPOSITIVE(relation));
        Assert.False(RelationshipBetweenPoints.RF_YNEGATIVE(relation));

        // Offsets 3 and 4 make a 3-4-5 triangle, and the angle must be recomputed as well, to
        // about 53.13 degrees.
        Assert.Same(relation, relation.reUse(new Point(4, 5), a));
        Assert.Equal(3, relation.distToPointBX);
        Assert.Equal(4, relation.distToPointBY);
        Assert.Equal(5, relation.geometryDist);
        Assert.Equal(Math.Atan2(4, 3) * 180 / Math.PI, relation.AngleToPointBX, 12);
        Assert.Same(a, relation.pointA);
    }

    /// <summary>
    /// The four axis directions are written out because Math.Cos of 90 degrees gives a tiny
    /// non-zero value, which would push B off the axis and spoil the axis cases. Other angles use a
    /// radius of 10.
    /// </summary>
    private static (double Dx, double Dy) PointAt(object where) => where switch
    {
        Coincident => (0, 0),
        0 => (1, 0),
        90 => (0, 1),
        -90 => (0, -1),
        180 => (-1, 0),
        int degrees => (10 * Math.Cos(degrees * Math.PI / 180), 10 * Math.Sin(degrees * Math.PI / 180)),
        _ => throw new ArgumentException("unknown place", nameof(where)),
    };

    /// <summary>
    /// The fields are static, so GetValue takes no instance. A misspelt name makes GetField return
    /// null and the call throws, so a wrong case cannot pass unnoticed.
    /// </summary>
    private static Func<RelationshipBetweenPoints, bool> Predicate(string name) =>
        (Func<RelationshipBetweenPoints, bool>)typeof(RelationshipBetweenPoints).GetField(name)!.GetValue(null)!;
}
