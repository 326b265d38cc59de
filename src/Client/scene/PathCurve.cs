/*
 * Turns a path position, counted in waypoints, into a world position, tangent or rotation. Each
 * query brings the control points up to date with UpdateControlPoints, lets Segment choose the two
 * waypoints around the position, and evaluates a cubic at the fraction between them. Orientation
 * takes its roll from the same cubic and its direction from Tangent.
 */
using Engine.Maths;
using Engine.Scene;

namespace Client.Scene;

/// <summary>
/// The curve maths both concrete paths share: a C2-continuous cubic Bézier spline through the waypoints
/// (position and roll as one 4-vector), its control points cached until invalidated.
/// </summary>
internal sealed class PathCurve
{
    private readonly Func<int> count;
    private readonly Func<int, Vector4> knot;
    private Vector4[]? controlPoints1;
    private Vector4[]? controlPoints2;
    private bool isLoopedCache;

    public PathCurve(Func<int> count, Func<int, Vector4> knot)
    {
        this.count = count;
        this.knot = knot;
    }

    public IReadOnlyList<Vector4>? ControlPoints1 => controlPoints1;
    public IReadOnlyList<Vector4>? ControlPoints2 => controlPoints2;

    /// <summary>
    /// An open path of 4 waypoints has 3 segments and ends at 3; looped, it gains a closing segment
    /// and ends at 4.
    /// </summary>
    public static float MaxPosFor(int waypoints, bool looped) => waypoints < 2 ? 0 : looped ? waypoints : waypoints - 1;

    /// <summary>
    /// Needed when a waypoint moves or its roll changes: UpdateControlPoints notices only a new
    /// count or loop flag, and would go on pairing the new knots with old control points.
    /// </summary>
    public void Invalidate()
    {
        controlPoints1 = null;
        controlPoints2 = null;
    }

    public Vector3 Position(GamePathBase path, float pos)
    {
        int n = count();
        if (n == 0) return path.Transform.Position;
        UpdateControlPoints(path.Looped);
        var (t, a, b) = Segment(path, pos, n);
        Vector3 local;
        // Segment returns equal indices only for a single waypoint, for which UpdateControlPoints
        // builds nothing.
        if (a == b)
        {
            local = Xyz(knot(a));
        }
        else
        {
            float u = Math.Clamp(t - a, 0, 1);
            local = Xyz(Bezier(knot(a), controlPoints1![a], controlPoints2![a], knot(b), u));
        }

        return path.Transform.TransformPoint(local);
    }

    public Vector3 Tangent(GamePathBase path, float pos)
    {
        int n = count();
        if (n < 2) return path.Transform.Forward;
        UpdateControlPoints(path.Looped);
        var (t, a, b) = Segment(path, pos, n);
        if (!path.Looped && a == n - 1)
        {
            a--;
            b = a + 1;
        }

        float u = Math.Clamp(t - a, 0, 1);
        // The derivative is not normalised, so its length varies along the curve and can come near
        // zero; Orientation tests for that.
        var d = BezierTangent(Xyz(knot(a)), Xyz(controlPoints1![a]), Xyz(controlPoints2![a]), Xyz(knot(b)), u);
        return path.Transform.TransformDirection(d);
    }

    public Quaternion Orientation(GamePathBase path, float pos)
    {
        int n = count();
        if (n == 0) return path.Transform.Rotation;
        UpdateControlPoints(path.Looped);
        var (t, a, b) = Segment(path, pos, n);
        float roll;
        if (a == b)
        {
            roll = knot(a).W;
        }
        else
        {
            float u = Math.Clamp(t - a, 0, 1);
            roll = Bezier(knot(a).W, controlPoints1![a].W, controlPoints2![a].W, knot(b).W, u);
        }

        var forward = Tangent(path, t);
        // Too short a tangent gives no direction to look in, so the path's own rotation is
        // returned and the roll is dropped.
        if (forward.LengthSquared < 1e-8f) return path.Transform.Rotation;
        var look = LookRotation.From(forward, path.Transform.Up);
        // Multiplying on the right turns the roll about the curve's own forward axis, after the
        // look rotation is set.
        return look * Quaternion.AngleAxis(roll, Vector3.Forward);
    }

    private static (float T, int A, int B) Segment(GamePathBase path, float pos, int n)
    {
        float t = path.NormalizePos(pos);
        if (n < 2) return (t, 0, 0);
        int a = (int)MathF.Floor(t);
        // The end of a loop floors to n: with 4 waypoints and a MaxPos of 4, position 4 becomes
        // waypoint 0 with t at 0.
        if (a >= n)
        {
            a = 0;
            t -= path.MaxPos;
        }

        int b = a + 1;
        if (b == n)
        {
            // The last waypoint of a loop starts the segment back to 0. On an open path it starts
            // none, so the segment before it is used at its end: n = 4 and t = 3 give a = 2, b =
            // 3, and the callers get u = 1.
            if (path.Looped)
            {
                b = 0;
            }
            else
            {
                a = n - 2;
                b = n - 1;
            }
        }

        return (t, a, b);
    }

    private void UpdateControlPoints(bool looped)
    {
        int n = count();
        if (n < 2) return;
        if (controlPoints1 != null && controlPoints2 != null && controlPoints1.Length == n && controlPoints2.Length == n && isLoopedCache == looped) return;

        var knots = new Vector4[n];
        for (int i = 0; i < n; i++) knots[i] = knot(i);
        if (looped)
        {
            // The loop is solved as an open spline with up to 4 waypoints repeated on each side,
            // which keeps the solver's end conditions away from the part that is used. With 5
            // waypoints, 13 knots are solved and entries 4 to 8 are copied back.
            int margin = Math.Min(4, n - 1);
            var extended = new Vector4[n + 2 * margin];
            for (int i = 0; i < margin; i++) extended[i] = knots[n - margin + i];
            for (int i = 0; i < n; i++) extended[margin + i] = knots[i];
            for (int i = 0; i < margin; i++) extended[margin + n + i] = knots[i];
            var (e1, e2) = OpenControlPoints(extended);
            controlPoints1 = new Vector4[n];
            controlPoints2 = new Vector4[n];
            for (int i = 0; i < n; i++)
            {
                controlPoints1[i] = e1[i + margin];
                controlPoints2[i] = e2[i + margin];
            }
        }
        else
        {
            var (c1, c2) = OpenControlPoints(knots);
            controlPoints1 = new Vector4[n];
            controlPoints2 = new Vector4[n];
            Array.Copy(c1, controlPoints1, c1.Length);
            Array.Copy(c2, controlPoints2, c2.Length);
            // The last waypoint starts no segment; its control points sit on it.
            controlPoints1[n - 1] = controlPoints2[n - 1] = knots[n - 1];
        }

        isLoopedCache = looped;
    }

    /// <summary>Control points of the open spline through <paramref name="k"/>: one pair per segment.</summary>
    internal static (Vector4[] C1, Vector4[] C2) OpenControlPoints(Vector4[] k)
    {
        int n = k.Length;
        if (n == 1) return ([k[0]], [k[0]]);
        if (n == 2) return ([Add(k[0], Scale(Sub(k[1], k[0]), 0.33333f))], [Add(k[0], Scale(Sub(k[1], k[0]), 0.66666f))]);

        // The m first control points are the unknowns of a tridiagonal system: a, b and c are its
        // lower, main and upper diagonals, r its right side. Inner rows make the first and second
        // derivatives agree at each inner knot; the first and last rows set the second derivative
        // to zero at the ends.
        int m = n - 1;
        var a = new float[m];
        var b = new float[m];
        var c = new float[m];
        var r = new Vector4[m];
        a[0] = 0;
        b[0] = 2;
        c[0] = 1;
        r[0] = Add(k[0], Scale(k[1], 2));
        for (int i = 1; i < m - 1; i++)
        {
            a[i] = 1;
            b[i] = 4;
            c[i] = 1;
            r[i] = Add(Scale(k[i], 4), Scale(k[i + 1], 2));
        }

        a[m - 1] = 2;
        b[m - 1] = 7;
        c[m - 1] = 0;
        r[m - 1] = Add(Scale(k[m - 1], 8), k[m]);

        // Forward elimination removes a[i] by subtracting the row above, which must already be
        // reduced, so the order is ascending. With m above 2, row 1 has w = 0.5 and b goes from 4
        // to 3.5.
        for (int i = 1; i < m; i++)
        {
            float w = a[i] / b[i - 1];
            b[i] -= w * c[i - 1];
            r[i] = Sub(r[i], Scale(r[i - 1], w));
        }

        var c1 = new Vector4[m];
        c1[m - 1] = Scale(r[m - 1], 1 / b[m - 1]);
        // Back substitution runs from the end because each value needs the one after it.
        for (int i = m - 2; i >= 0; i--) c1[i] = Scale(Sub(r[i], Scale(c1[i + 1], c[i])), 1 / b[i]);

        var c2 = new Vector4[m];
        // Each second control point is the next segment's first one reflected in the shared knot,
        // which keeps the tangent continuous: knot 5 and next point 6 give 4. The last has no
        // successor and lies halfway between its first control point and the final knot.
        for (int i = 0; i < m - 1; i++) c2[i] = Sub(Scale(k[i + 1], 2), c1[i + 1]);
        c2[m - 1] = Scale(Add(k[m], c1[m - 1]), 0.5f);
        return (c1, c2);
    }

    private static Vector4 Bezier(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, float u) =>
        new(Bezier(p0.X, p1.X, p2.X, p3.X, u), Bezier(p0.Y, p1.Y, p2.Y, p3.Y, u), Bezier(p0.Z, p1.Z, p2.Z, p3.Z, u), Bezier(p0.W, p1.W, p2.W, p3.W, u));

    private static float Bezier(float p0, float p1, float p2, float p3, float u)
    {
        float v = 1 - u;
        return v * v * v * p0 + 3 * v * v * u * p1 + 3 * v * u * u * p2 + u * u * u * p3;
    }

    /// <summary>
    /// The weights are the derivatives of those in Bezier and sum to zero; at u = 0 they leave 3 *
    /// (p1 - p0).
    /// </summary>
    private static Vector3 BezierTangent(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u) =>
        p0 * (-3 * u * u + 6 * u - 3) + p1 * (9 * u * u - 12 * u + 3) + p2 * (-9 * u * u + 6 * u) + p3 * (3 * u * u);

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Vector4 Add(Vector4 a, Vector4 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);
    private static Vector4 Sub(Vector4 a, Vector4 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);
    private static Vector4 Scale(Vector4 a, float s) => new(a.X * s, a.Y * s, a.Z * s, a.W * s);
}
