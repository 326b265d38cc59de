/*
 * Runs short call chains and returns what they produced as text, so that a wrong argument, local
 * or unwind shows up in the string. Public methods of SmallCalls are the scenarios and the private
 * ones are the callees under test. GrowingList, CallHolder and the Plate classes supply instance
 * calls, and LazyStatics reports its initializer into the list held by CallLog. That list is the
 * one piece of mutable state that outlives a scenario.
 */
using System.Text;

namespace ScriptCorpus;

// Small methods the interpreter runs in their caller's frame: arguments at every stack depth,
// nested calls, by-reference arguments, fresh locals per call, null receivers, type
// initializers, branches and switches inside the callee, failures unwinding out of it.
public static class SmallCalls
{
    /// <summary>
    /// With a = 3 and b = 4, r is 30 + 15 - 6 * 9 = -9; the whole result is "-9/14/6". The order of
    /// nesting matters here, as it decides how many values wait while a callee runs.
    /// </summary>
    public static string ArgumentsAtDepth()
    {
        int a = 3, b = 4;
        // The callee's arguments sit above other values of the caller's stack.
        int r = a * 10 + Add(b, Add(a, Twice(b))) - Twice(Add(1, 2)) * Add(a, Twice(a));
        return r + "/" + Add3(a, b, Add(a, b)) + "/" + Mix(1.5, 2, 3L);
    }

    private static int Add(int x, int y) => x + y;
    private static int Twice(int x) => Add(x, x);
    private static int Add3(int x, int y, int z) => Add(Add(x, y), z);
    private static string Mix(double d, int i, long l) => (d * i + l).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Covers refs to locals, array elements and an object's field. The result is
    /// "2,1,True,5,False,-1,6,5,109".
    /// </summary>
    public static string ByReference()
    {
        int x = 1, y = 2;
        Swap(ref x, ref y);
        bool ok = TryHalf(10, out int half);
        bool odd = TryHalf(7, out int none);
        var arr = new[] { 5, 6 };
        Swap(ref arr[0], ref arr[1]);
        var holder = new CallHolder { Value = 9 };
        Bump(ref holder.Value);
        return $"{x},{y},{ok},{half},{odd},{none},{arr[0]},{arr[1]},{holder.Value}";
    }

    /// <summary>
    /// The tuple reads both values before either is written, so no temporary is needed.
    /// </summary>
    private static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    /// <summary>
    /// Writes half on success and failure alike: 10 gives 5 and true, 7 gives -1 and false. Testing
    /// the remainder against 0, not 1, also catches negative odd numbers, whose remainder is -1.
    /// </summary>
    private static bool TryHalf(int v, out int half)
    {
        half = v / 2;
        if (v % 2 != 0) half = -1;
        return v % 2 == 0;
    }

    private static void Bump(ref int v) => v += 100;

    /// <summary>
    /// Both callees overwrite their own parameter, and the caller's n and s must come back
    /// unchanged: "5,a,8", where 8 is 5 steps plus the length of "abc".
    /// </summary>
    public static string ArgumentsChangedByCallee()
    {
        int n = 5;
        string s = "a";
        int r = CountDown(n) + Appended(s).Length;
        return $"{n},{s},{r}";
    }

    private static int CountDown(int n)
    {
        int steps = 0;
        while (n > 0) { n--; steps++; }
        return steps;
    }

    private static string Appended(string s)
    {
        s += "bc";
        return s;
    }

    /// <summary>
    /// Values left over from an earlier call would raise the later sums. The expected text is "3
    /// 0;6 1;9 1;".
    /// </summary>
    public static string LocalsFreshEachCall()
    {
        var sb = new StringBuilder();
        for (int i = 1; i <= 3; i++) sb.Append(Fresh(i)).Append(' ').Append(FreshRef(i)).Append(';');
        return sb.ToString();
    }

    // A struct local and a reference local start out empty on every call.
    private static int Fresh(int v)
    {
        var p = new Pair<int, int>();
        p.First += v;
        p.Second = p.First * 2;
        return p.First + p.Second;
    }

    /// <summary>
    /// For v = 1 the list is never assigned, so the null path returns 0; a list surviving from
    /// another call would give 1.
    /// </summary>
    private static int FreshRef(int v)
    {
        List<int>? list = null;
        if (v > 1) list = new List<int> { v };
        return list?.Count ?? 0;
    }

    /// <summary>
    /// Constant reads no field, so only the null check on the receiver itself can make it fail;
    /// Doubled would also fail on reading Value. The result is "null this,null field,7+8".
    /// </summary>
    public static string NullReceiver()
    {
        var results = new List<string>();
        CallHolder? h = null;
        try { results.Add(ConstantOf(h)); }
        catch (NullReferenceException) { results.Add("null this"); }
        try { results.Add(DoubledOf(h)); }
        catch (NullReferenceException) { results.Add("null field"); }
        h = new CallHolder { Value = 4 };
        results.Add(ConstantOf(h) + "+" + DoubledOf(h));
        return string.Join(",", results);
    }

    // The calls stand outside the try blocks, so they are the small ones.
    private static string ConstantOf(CallHolder? h) => h!.Constant().ToString();
    private static string DoubledOf(CallHolder? h) => h!.Doubled().ToString();

    /// <summary>
    /// The explicit static constructor runs on first use of LazyStatics, which is the Get call, so
    /// a first run gives "before,cctor,after 42". The log is not cleared and the constructor runs
    /// once per process, so a second run would append to the old entries without another "cctor".
    /// </summary>
    public static string TypeInitializerRunsFirst()
    {
        var log = CallLog.Entries;
        log.Add("before");
        int v = LazyStatics.Get(2);
        log.Add("after " + v);
        return string.Join(",", log);
    }

    /// <summary>
    /// Starts at -1 and ends at 5 to reach the default case from both sides. The parts begin
    /// "many-0|zero00|one+1|" and end with "many+15|".
    /// </summary>
    public static string BranchesInCallee()
    {
        var sb = new StringBuilder();
        for (int k = -1; k <= 5; k++) sb.Append(Named(k)).Append(Sign(k)).Append(SumTo(k)).Append('|');
        return sb.ToString();
    }

    private static string Named(int k)
    {
        switch (k)
        {
            case 0: return "zero";
            case 1: return "one";
            case 2: return "two";
            case 3: return "three";
            default: return "many";
        }
    }

    private static char Sign(int k) => k < 0 ? '-' : k == 0 ? '0' : '+';

    /// <summary>
    /// For n of 0 or less the loop body never runs and the sum is 0.
    /// </summary>
    private static int SumTo(int n)
    {
        int s = 0;
        for (int i = 1; i <= n; i++) s += i;
        return s;
    }

    /// <summary>
    /// Index 2 gives 3 + 1 = 4, index 3 runs off the array, and index 4 throws before the array is
    /// touched. Together with the division this makes "4,range 3,four,zero".
    /// </summary>
    public static string FailuresUnwindThroughCallee()
    {
        var results = new List<string>();
        int[] data = [1, 2, 3];
        for (int i = 2; i <= 4; i++)
        {
            try { results.Add(ThroughTwo(data, i).ToString()); }
            catch (IndexOutOfRangeException) { results.Add("range " + i); }
            catch (ArgumentException e) { results.Add(e.Message); }
        }
        try { results.Add(DivideOneBy(0)); }
        catch (DivideByZeroException) { results.Add("zero"); }
        return string.Join(",", results);
    }

    private static int ThroughTwo(int[] a, int i) => Element(a, i) + 1;
    private static int Element(int[] a, int i) => i == 4 ? throw new ArgumentException("four") : a[i];
    private static string DivideOneBy(int b) => Divide(1, b).ToString();
    private static int Divide(int a, int b) => a / b;

    // Array.Resize inside small callees run in the caller's frame: on a field, on the callee's
    // own local, one callee deeper, a bad size failing out of them, generic recursion around them.
    public static string ResizesInSmallCalls()
    {
        var items = new GrowingList<int>(1);
        // Nine adds double the capacity from 1 through 2, 4 and 8 to 16, and the squares sum to
        // 204, giving "9:16:204".
        for (int i = 0; i < 9; i++) items.Add(i * i);
        var names = new GrowingList<string>(0);
        names.Add("a");
        names.Add("b");
        var results = new List<string> { items.Count + ":" + items.Capacity + ":" + items.Sum(), names.Count + ":" + names.Capacity };
        results.Add(string.Join(",", Resized(new[] { 1, 2, 3 }, 5)) + "/" + string.Join(",", Resized(new[] { 1, 2, 3 }, 2)));
        try { results.Add(Resized(new[] { 1 }, -1).Length.ToString()); }
        catch (OverflowException) { results.Add("overflow"); }
        try { items.SetCapacity(-3); }
        catch (OverflowException) { results.Add("overflow field " + items.Capacity); }
        results.Add(Depth<int>(5, 0).ToString() + "/" + Depth<string>(3, 1).ToString());
        return string.Join(";", results);
    }

    /// <summary>
    /// The resize replaces only this method's own parameter, so the caller's array keeps its
    /// length; the result has to be returned. Growing pads with zeros and shrinking drops the tail.
    /// </summary>
    private static int[] Resized(int[] a, int size)
    {
        Array.Resize(ref a, size);
        return a;
    }

    /// <summary>
    /// T is never used in the body; it just makes separate instantiations. Depth&lt;int&gt;(5, 0)
    /// adds 10 + 10 + 9 + 7 + 4 and the final seed 5, which is 45. Depth&lt;string&gt;(3, 1) gives
    /// 18.
    /// </summary>
    private static int Depth<T>(int n, int seed)
    {
        if (n == 0) return seed;
        var list = new GrowingList<int>(0);
        for (int i = 0; i < n; i++) list.Add(seed + i);
        return list.Sum() + Depth<T>(n - 1, seed + 1);
    }

    public static string BaseCallsAndRecursion()
    {
        Plate s = new RoundPlate();
        return s.Describe() + "/" + Fact(6) + "/" + IsEven(7) + "/" + IsEven(10);
    }

    /// <summary>
    /// Stops at 1 for n of 1 or less. An int holds results up to n = 12.
    /// </summary>
    private static int Fact(int n) => n <= 1 ? 1 : n * Fact(n - 1);
    /// <summary>
    /// Calls back and forth with IsOdd, lowering n by one until it reaches 0, so n must not be
    /// negative.
    /// </summary>
    private static bool IsEven(int n) => n == 0 || IsOdd(n - 1);
    private static bool IsOdd(int n) => n != 0 && IsEven(n - 1);
}

/// <summary>
/// A growable array in which the first Count slots are in use and the rest are spare room.
/// </summary>
public sealed class GrowingList<T>
{
    private T[] _items;

    public GrowingList(int capacity) => _items = new T[capacity];

    public int Count { get; private set; }
    public int Capacity => _items.Length;

    public void Add(T item)
    {
        if (Count == _items.Length) Grow();
        _items[Count++] = item;
    }

    /// <summary>
    /// Doubling an empty list would stay at 0, so the first growth goes to 1.
    /// </summary>
    private void Grow() => Array.Resize(ref _items, Count == 0 ? 1 : Count * 2);

    /// <summary>
    /// Leaves Count alone, so size has to stay at or above Count for Sum to remain within the
    /// array.
    /// </summary>
    public void SetCapacity(int size) => Array.Resize(ref _items, size);

    /// <summary>
    /// Adds the low 16 bits of the hash codes; an int's hash is its value, so ints from 0 to 65535
    /// are summed as they are. A null item would throw.
    /// </summary>
    public int Sum()
    {
        int s = 0;
        for (int i = 0; i < Count; i++) s += _items[i]!.GetHashCode() & 0xffff;
        return s;
    }
}

public sealed class CallHolder
{
    public int Value;
    public int Constant() => 7;
    public int Doubled() => Value * 2;
}

public static class CallLog
{
    public static readonly List<string> Entries = [];
}

public static class LazyStatics
{
    private static readonly int Offset;

    /// <summary>
    /// Being explicit, this constructor ties the initialization to the first access of a member,
    /// which is what makes the log order predictable.
    /// </summary>
    static LazyStatics()
    {
        CallLog.Entries.Add("cctor");
        Offset = 40;
    }

    public static int Get(int v) => v + Offset;
}

public class Plate
{
    public virtual string Describe() => "plate";
}

public class RoundPlate : Plate
{
    public override string Describe() => "round " + base.Describe();
}
