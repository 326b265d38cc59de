namespace ScriptCorpus;

// Script-to-script calls as frames come and go: failures caught a few frames up, mutual
// recursion that moves a frame record between methods, frames with few and many locals at the
// same depth, and constructors that recurse.
public static class Recursion
{
    public static string CaughtPartWayUp()
    {
        _unwound = 0;
        int total = 0;
        for (int k = 1; k <= 6; k++) total += Descend(6, k);
        string escaped;
        try { escaped = Descend(3, 0).ToString(); }
        catch (InvalidOperationException e) { escaped = e.Message; }
        return total + "/" + escaped + "/" + _unwound;
    }

    // Fails at the bottom; the frame at depth catchAt turns the failure into a value.
    private static int Descend(int n, int catchAt)
    {
        if (n == 0) throw new InvalidOperationException("bottom");
        if (n != catchAt) return Descend(n - 1, catchAt) + n;
        try { return Descend(n - 1, catchAt) + n; }
        catch (InvalidOperationException e) { return e.Message.Length * 100 + n; }
        finally { _unwound++; }
    }

    private static int _unwound;

    public static string Mutual()
    {
        long a = Even(25), b = Odd(24), c = Wide(30);
        int caught;
        try { caught = Even(-1 + 0 * (int)a); }
        catch (ArgumentException) { caught = -7; }
        return a + "/" + b + "/" + c + "/" + caught + "/" + Even(10);
    }

    private static int Even(int n) => n < 0 ? throw new ArgumentException("negative") : n == 0 ? 1 : Odd(n - 1) * 2 % 1000;
    private static int Odd(int n) => n == 0 ? 0 : Even(n - 1) + 3;

    // More locals than the quick frame push takes, alternating with the small frames above.
    private static long Wide(int n)
    {
        long a = n, b = a + 1, c = b * 2, d = c - 3, e = d ^ a, f = e + b, g = f * 3, h = g - c, i = h + d, j = i ^ e;
        if (n == 0) return j;
        return (n % 3 == 0 ? Even(n % 7) : Odd(n % 5)) + Wide(n - 1) % 100000 + (a + b + c + d + e + f + g + h + i + j) % 7;
    }

    // Thousands of frames deep with a by-ref counter shared by every frame, a failure from the
    // deepest frame caught at the top, then the same frames used again; an instance recursion
    // whose base case returns an argument.
    public static string DeepWithSharedCounter()
    {
        int calls = 0;
        long sum = Down(3000, ref calls, -1);
        string failed;
        try { failed = Down(2500, ref calls, 0).ToString(); }
        catch (InvalidOperationException e) { failed = e.Message; }
        long again = Down(40, ref calls, -1);
        var walker = new Walker(3);
        return sum + "/" + failed + "/" + again + "/" + calls + "/" + walker.Sum(200) + "/" + walker.Sum(1);
    }

    private static long Down(int n, ref int calls, int failAt)
    {
        calls++;
        if (n < 1) return n;
        if (n == failAt + 1 && failAt >= 0) throw new InvalidOperationException("bottom at " + calls);
        return Down(n - 1, ref calls, failAt) + n % 7;
    }

    private sealed class Walker(int step)
    {
        public long Sum(int n) => n < 2 ? n : Sum(n - step < 0 ? 0 : n - step) + n;
    }

    public static string RecursiveConstructors()
    {
        var t = new Tree(5);
        var s = new Tree(0);
        return t.Count() + "/" + s.Count() + "/" + t.Depth;
    }

    private sealed class Tree
    {
        public readonly int Depth;
        public readonly Tree? Left, Right;

        public Tree(int depth)
        {
            Depth = depth;
            if (depth > 0)
            {
                Left = new Tree(depth - 1);
                Right = depth % 2 == 0 ? new Tree(depth - 2 < 0 ? 0 : depth - 2) : null;
            }
        }

        public int Count() => 1 + (Left?.Count() ?? 0) + (Right?.Count() ?? 0);
    }

    // Methods calling themselves with a local minus a constant as the last argument: locals that
    // carry values across the call, records at each depth taken in turn by another method (so the
    // self call must rebind them), a failure at the bottom caught by a guard a few frames up, and
    // recursion run by a static constructor while it is still running.
    public static string SelfCalls()
    {
        long braided = Braid(12);
        long kept = Kept(9, 3);
        var log = "";
        for (int bottom = 0; bottom < 4; bottom++) log += GuardedFall(6, bottom) + ";";
        long again = Kept(30, 1) + Braid(5);
        long leaves = Split(15) + Tail(-7, 9) * 1000 + Tail(int.MinValue + 3, 2);
        var chain = new Link(new Link(new Link(null)));
        string walked;
        try { walked = chain.Walk(2) + "," + chain.Walk(5); }
        catch (NullReferenceException) { walked = "null after " + chain.Walk(2); }
        _left = 40;
        int drained = Drain();
        _left = 30;
        drained = drained * 100 + Drain();
        return braided + "/" + kept + "/" + log + "/" + again + "/" + Factorials.Table + "/" + Factorials.Fact(6) + "/" + leaves
            + "/" + walked + "/" + drained + "/" + _left;
    }

    // An instance method calling itself on another receiver, which may be null.
    private sealed class Link(Link? next)
    {
        public int Walk(int n) => n == 0 ? 0 : next!.Walk(n - 1) + 1;
    }

    private static int _left;

    private static int Drain()
    {
        if (_left <= 0) return 0;
        _left--;
        return Drain() + 1;
    }

    // Base cases returning an argument where the first test falls through, and where it branches
    // to a return of another argument than the one it tests (a negative int widened on the way).
    private static long Split(int n)
    {
        if (n < 2) return n;
        return Split(n - 1) + Split(n - 2) * 3 % 1000;
    }

    private static long Tail(int a, int n) => n < 1 ? a : Tail(a, n - 1) - 1;

    private static long Braid(int n) => n < 1 ? n : Braid(n - 1) * 2 % 1009 + Other(n);

    private static long Other(int n) => n < 3 ? 1 : Braid(n - 3) + 1;

    // Locals set before the call and read after it, in a frame pushed by the self call.
    private static long Kept(int k, int n)
    {
        long before = n * 7 + k, twice = before * 2;
        if (n > 40) return twice;
        long inner = Kept(k, n + 1);
        return (inner + before - twice / 2 + n) % 100003;
    }

    private static int Fall(int bottom, int n) => n == bottom ? 10 / (n - bottom) : Fall(bottom, n - 1) + 1;

    private static string GuardedFall(int n, int bottom)
    {
        if (n == 3)
        {
            try { return "in" + Fall(bottom, n); }
            catch (DivideByZeroException) { return "caught" + bottom; }
        }
        return GuardedFall(n - 1, bottom) + n;
    }

    private static class Factorials
    {
        public static readonly string Table = Fact(5) + "," + Fact(10);

        public static long Fact(int n) => n < 2 ? 1 : Fact(n - 1) * n;
    }
}
