/*
 * Measures direction and distance between two points and offers ready-made yes/no tests on the
 * result. The constructor and reUse fill the same fields, and the tests read nothing else, so one
 * instance can be refilled and tested again. Angles are in degrees from -180 to 180; the range
 * tests use their absolute size, which treats both sides of an axis alike. Equal points have two
 * zero angles, so the tests for negative directions must deal with them separately. The private
 * factories at the end build the variants limited to 15 to 75 degrees.
 */
using Client.Tv;

namespace QuorvSDK;

/// <summary>
/// Where a point B lies as seen from a point A: two angles (from +x, and from +y towards +x), the axis distances
/// and the straight distance. The static predicates are the vocabulary focus rules are written in; they are
/// declared in a fixed order that rule tables rely on.
/// </summary>
public sealed class RelationshipBetweenPoints
{
    private const double Pi = 3.141592653589793;

    /// <summary>
    /// The sign follows the y difference: above 0 when B has the larger y, below 0 when it has the
    /// smaller.
    /// </summary>
    public double AngleToPointBX;
    /// <summary>
    /// The sign follows the x difference: a B with the same y and a smaller x gives -90.
    /// </summary>
    public double AngleToPointBY;
    /// <summary>
    /// Holds the caller's own Point, not a copy. Points are mutable, and the numbers here stay as
    /// they were until the next reUse.
    /// </summary>
    public Point pointA;
    public double distToPointBX;
    public double distToPointBY;
    public double geometryDist;

    public RelationshipBetweenPoints(Point B, Point A)
    {
        pointA = A;
        reUse(B, A);
    }

    public RelationshipBetweenPoints reUse(Point B, Point A)
    {
        // Both checks come before the first assignment, so a null argument leaves the values of an
        // earlier call intact.
        ArgumentNullException.ThrowIfNull(B);
        ArgumentNullException.ThrowIfNull(A);
        pointA = A;
        distToPointBX = B.x - A.x;
        distToPointBY = B.y - A.y;
        // From (0, 0) to (3, 4) this gives about 53.13, the next line about 36.87, and the
        // straight distance is 5. Atan2(0, 0) is 0, so equal points yield two zero angles instead
        // of an error.
        AngleToPointBX = Math.Atan2(distToPointBY, distToPointBX) * 180 / Pi;
        AngleToPointBY = Math.Atan2(distToPointBX, distToPointBY) * 180 / Pi;
        geometryDist = Math.Sqrt(distToPointBX * distToPointBX + distToPointBY * distToPointBY);
        return this;
    }

    /// <summary>
    /// A zero angle alone cannot tell equal points from a B straight along the positive axis; the
    /// distance can.
    /// </summary>
    private bool Coincident => geometryDist == 0;

    private static double AbsX(RelationshipBetweenPoints r) => Math.Abs(r.AngleToPointBX);

    private static double AbsY(RelationshipBetweenPoints r) => Math.Abs(r.AngleToPointBY);

    /// <summary>
    /// The zero test shuts out the axis itself and also equal points. The limit is strict: a B at
    /// exactly 90 degrees is on neither the positive nor the negative side.
    /// </summary>
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XPOSITIVE_NONAXIS = r => r.AngleToPointBX != 0 && AbsX(r) < 90;
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YPOSITIVE_NONAXIS = r => r.AngleToPointBY != 0 && AbsY(r) < 90;
    /// <summary>
    /// Equal points drop out without a test of their own, because 0 is not above 90. A B exactly on
    /// the negative axis has 180 and is left out too.
    /// </summary>
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XNEGATIVE_NONAXIS = r => AbsX(r) > 90 && AbsX(r) < 180;
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YNEGATIVE_NONAXIS = r => AbsY(r) > 90 && AbsY(r) < 180;

    public static readonly Func<RelationshipBetweenPoints, bool> RF_XPOSITIVE = r => AbsX(r) < 90;
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YPOSITIVE = r => AbsY(r) < 90;
    /// <summary>
    /// Equal points have angle 0 and would fail the first half, so they are let in by name. They
    /// therefore count as lying in all four directions of this group.
    /// </summary>
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XNEGATIVE = r => AbsX(r) > 90 || r.Coincident;
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YNEGATIVE = r => AbsY(r) > 90 || r.Coincident;

    /// <summary>
    /// The comparison is exact: seen from the origin, (10, 0) passes, while (10, 1) has about 5.7
    /// degrees and fails.
    /// </summary>
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XPOSITIVE_AXIS = r => r.AngleToPointBX == 0;
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YPOSITIVE_AXIS = r => r.AngleToPointBY == 0;
    /// <summary>
    /// The same y and a smaller x give 180 degrees; equal points come in through the second half.
    /// </summary>
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XNEGATIVE_AXIS = r => AbsX(r) == 180 || r.Coincident;
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YNEGATIVE_AXIS = r => AbsY(r) == 180 || r.Coincident;

    /// <summary>
    /// A cone of 15 degrees to either side of the half-axis, without the half-axis itself. Seen
    /// from the origin, (10, 2) has about 11.3 degrees and passes; (10, 0) and (10, 4), at about
    /// 21.8, fail.
    /// </summary>
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XPOSITIVE_NONAXIS_15 = PositiveNonAxisX(15);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YPOSITIVE_NONAXIS_15 = PositiveNonAxisY(15);
    /// <summary>
    /// Seen from the origin, (-10, 2) has about 168.7 degrees, which is between 165 and 180, so it
    /// passes.
    /// </summary>
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XNEGATIVE_NONAXIS_15 = NegativeNonAxis(AbsX, 15);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YNEGATIVE_NONAXIS_15 = NegativeNonAxis(AbsY, 15);
    /// <summary>
    /// The cones nest: what passes at 30 also passes the 45, 60 and 75 tests of the same direction.
    /// </summary>
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XPOSITIVE_NONAXIS_30 = PositiveNonAxisX(30);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YPOSITIVE_NONAXIS_30 = PositiveNonAxisY(30);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XNEGATIVE_NONAXIS_30 = NegativeNonAxis(AbsX, 30);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YNEGATIVE_NONAXIS_30 = NegativeNonAxis(AbsY, 30);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XPOSITIVE_NONAXIS_45 = PositiveNonAxisX(45);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YPOSITIVE_NONAXIS_45 = PositiveNonAxisY(45);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XNEGATIVE_NONAXIS_45 = NegativeNonAxis(AbsX, 45);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YNEGATIVE_NONAXIS_45 = NegativeNonAxis(AbsY, 45);
    /// <summary>
    /// From 60 degrees on, the x and y cones overlap: (10, 10) lies 45 degrees from both axes and
    /// passes both. It fails both 45 tests, as the limit is strict.
    /// </summary>
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XPOSITIVE_NONAXIS_60 = PositiveNonAxisX(60);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YPOSITIVE_NONAXIS_60 = PositiveNonAxisY(60);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XNEGATIVE_NONAXIS_60 = NegativeNonAxis(AbsX, 60);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YNEGATIVE_NONAXIS_60 = NegativeNonAxis(AbsY, 60);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XPOSITIVE_NONAXIS_75 = PositiveNonAxisX(75);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YPOSITIVE_NONAXIS_75 = PositiveNonAxisY(75);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XNEGATIVE_NONAXIS_75 = NegativeNonAxis(AbsX, 75);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YNEGATIVE_NONAXIS_75 = NegativeNonAxis(AbsY, 75);

    /// <summary>
    /// The half-axis is kept in here, so (10, 0) and equal points pass, unlike in the matching
    /// NONAXIS test.
    /// </summary>
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XPOSITIVE_15 = Positive(AbsX, 15);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YPOSITIVE_15 = Positive(AbsY, 15);
    /// <summary>
    /// Passes above 165 degrees, 180 included, and for equal points.
    /// </summary>
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XNEGATIVE_15 = Negative(AbsX, 15);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YNEGATIVE_15 = Negative(AbsY, 15);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XPOSITIVE_30 = Positive(AbsX, 30);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YPOSITIVE_30 = Positive(AbsY, 30);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XNEGATIVE_30 = Negative(AbsX, 30);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YNEGATIVE_30 = Negative(AbsY, 30);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XPOSITIVE_45 = Positive(AbsX, 45);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YPOSITIVE_45 = Positive(AbsY, 45);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XNEGATIVE_45 = Negative(AbsX, 45);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YNEGATIVE_45 = Negative(AbsY, 45);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XPOSITIVE_60 = Positive(AbsX, 60);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YPOSITIVE_60 = Positive(AbsY, 60);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XNEGATIVE_60 = Negative(AbsX, 60);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YNEGATIVE_60 = Negative(AbsY, 60);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XPOSITIVE_75 = Positive(AbsX, 75);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YPOSITIVE_75 = Positive(AbsY, 75);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XNEGATIVE_75 = Negative(AbsX, 75);
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YNEGATIVE_75 = Negative(AbsY, 75);

    /// <summary>
    /// Looks at one axis only, so B may be far away in y. A gap of exactly 5 fails.
    /// </summary>
    public static readonly Func<RelationshipBetweenPoints, bool> RF_XDISTANCE_5 = r => Math.Abs(r.distToPointBX) < 5;
    public static readonly Func<RelationshipBetweenPoints, bool> RF_YDISTANCE_5 = r => Math.Abs(r.distToPointBY) < 5;
    /// <summary>
    /// Stricter than the two tests above together: gaps of 4 and 4 pass both, but the straight
    /// distance is about 5.66.
    /// </summary>
    public static readonly Func<RelationshipBetweenPoints, bool> RF_DISTANCE_5 = r => r.geometryDist < 5;

    private static Func<RelationshipBetweenPoints, bool> PositiveNonAxisX(double n) => r => r.AngleToPointBX != 0 && AbsX(r) < n;

    private static Func<RelationshipBetweenPoints, bool> PositiveNonAxisY(double n) => r => r.AngleToPointBY != 0 && AbsY(r) < n;

    /// <summary>
    /// The lower bound stays positive for the limits used here, which keeps out equal points with
    /// their angle of 0.
    /// </summary>
    private static Func<RelationshipBetweenPoints, bool> NegativeNonAxis(Func<RelationshipBetweenPoints, double> abs, double n) =>
        r => abs(r) > 180 - n && abs(r) < 180;

    private static Func<RelationshipBetweenPoints, bool> Positive(Func<RelationshipBetweenPoints, double> abs, double n) => r => abs(r) < n;

    private static Func<RelationshipBetweenPoints, bool> Negative(Func<RelationshipBetweenPoints, double> abs, double n) =>
        r => abs(r) > 180 - n || r.Coincident;
}
