/*
 * Steps a point from ptFrom to ptTo, one moveNext(true) per frame, until isEnd holds. Call step
 * first, since it sets the increment that moveNext adds. To restart from another ptFrom, clear
 * _next and call step again.
 */
using System.Globalization;

namespace Client.Tv;

/// <summary>One straight move of the cursor, cut into equal per-frame steps that stop exactly on the target.</summary>
public sealed class MoveData
{
    public Point ptFrom;
    public Point ptTo;
    public float time2Complete;
    public int _stack2Complete;
    public Point _step = Point.Zero;
    public Point? _next;

    public MoveData(Point ptFrom, Point ptTo, float time2Complete)
    {
        ArgumentNullException.ThrowIfNull(ptFrom);
        ArgumentNullException.ThrowIfNull(ptTo);
        this.ptFrom = ptFrom;
        this.ptTo = ptTo;
        this.time2Complete = time2Complete;
    }

    public bool isValid => !SamePlace(ptFrom, ptTo);

    public bool isEnd => SamePlace(_next ?? ptFrom, ptTo);

    /// <summary>Cuts the move into steps for the current frame rate.</summary>
    public void step()
    {
        // The floor of one frame keeps the divisor below from being zero for a very short move. At
        // 30 frames per second, 0.25 s gives 7.5, cut to 7 steps, so 70 units move 10 per step.
        var frames = Math.Max(TvFrameRate.Fps * time2Complete, 1f);
        _stack2Complete = (int)Math.Floor(frames);
        _step = new Point((ptTo.x - ptFrom.x) / _stack2Complete, (ptTo.y - ptFrom.y) / _stack2Complete);
    }

    /// <summary>The current point, advanced one step first when <paramref name="refresh"/>.</summary>
    public Point moveNext(bool refresh)
    {
        // Copies the start, so advancing leaves ptFrom unchanged; until _next is cleared, callers
        // get this same object and see later steps change it.
        _next ??= new Point(ptFrom.x, ptFrom.y);
        if (!refresh) return _next;
        _next.x = Advance(_next.x, _step.x, ptTo.x);
        _next.y = Advance(_next.y, _step.y, ptTo.y);
        return _next;
    }

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "[MoveData: ptFrom={0}, ptTo={1}, time2Complete={2}, isValid={3}, isEnd={4}]",
        ptFrom,
        ptTo,
        time2Complete,
        isValid,
        isEnd);

    internal static bool SamePlace(Point a, Point b) =>
        FloatCompare.Approximately((float)a.x, (float)b.x) && FloatCompare.Approximately((float)a.y, (float)b.y);

    /// <summary>
    /// Clamps on the side the step heads for: 9 plus 3 towards 10 gives 10, not 12.
    /// </summary>
    private static double Advance(double next, double step, double to) => step >= 0 ? Math.Min(next + step, to) : Math.Max(next + step, to);
}
