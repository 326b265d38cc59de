/*
 * Exercises delegates through small self-contained scenarios: each public method of Delegates
 * takes no arguments, builds its own data and returns one string that joins what it observed. No
 * static state is shared, so the methods can run in any order, but inside one the order of
 * statements matters, because captured variables and logs change along the way. Expected
 * exceptions are caught and turned into text, so a failure becomes part of the result. Button
 * supplies the events that Events raises, and Ranked with RankedLeader are the objects SortByField
 * orders and prints.
 */
namespace ScriptCorpus;

public delegate int BinaryOp(int a, int b);

public class Button
{
    public event EventHandler<string>? Clicked;
    public event Action? Pressed;

    /// <summary>
    /// Raises Clicked before Pressed, an order the log in Events shows. An event without handlers
    /// is null, as Clicked is once its only handler is removed, so ?. skips it instead of throwing.
    /// </summary>
    public void Click(string what)
    {
        Clicked?.Invoke(this, what);
        Pressed?.Invoke();
    }
}

// Lambdas, closures, method groups, multicast delegates and events.
public static class Delegates
{
    private static int Add(int a, int b) => a + b;

    // A combined delegate's invocation list holds each delegate added, in order, each callable alone.
    public static string InvocationLists()
    {
        var seen = new List<string>();
        Action all = () => seen.Add("a");
        all += () => seen.Add("b");
        all += () => seen.Add("c");
        var list = all.GetInvocationList();
        // The list holds plain Delegate elements, hence the cast. Nothing has run before this
        // loop, so seen ends as "abc".
        foreach (var d in list) ((Action)d)();
        Func<int, int> single = x => x + 1;
        var one = single.GetInvocationList();
        BinaryOp ops = (a, b) => a + b;
        ops += (a, b) => a * b;
        var results = new List<int>();
        // Calling ops itself would return only the last result, 42; calling each entry keeps both,
        // 13 and 42.
        foreach (var d in ops.GetInvocationList()) results.Add(((BinaryOp)d)(6, 7));
        return $"{list.Length} {string.Join("", seen)} {one.Length} {((Func<int, int>)one[0])(41)} {string.Join(",", results)}";
    }

    public static string Basics()
    {
        BinaryOp add = Add;
        BinaryOp mul = (a, b) => a * b;
        Func<int, int> sq = x => x * x;
        // The outer call returns a new lambda that holds on to n, so adder(10)(5) is 15.
        Func<int, Func<int, int>> adder = n => x => x + n;
        Func<string, int> len = s => s.Length;
        Predicate<int> even = x => x % 2 == 0;
        return $"{add(2, 3)} {mul(4, 5)} {sq(9)} {adder(10)(5)} {len("hello")} {even(4)} {even(3)}";
    }

    public static string Closures()
    {
        int counter = 0;
        Action inc = () => counter++;
        Func<int> get = () => counter;
        for (int i = 0; i < 5; i++) inc();
        var actions = new List<Func<int>>();
        for (int i = 0; i < 3; i++)
        {
            // Declared inside the body, so each lambda captures its own variable; capturing i
            // would make all three read its final value, 3.
            int copy = i;
            actions.Add(() => copy * 10 + counter);
        }
        // The lambdas share counter itself, not its value when they were built, so they now give
        // 100, 110 and 120, and get() gives 100 rather than 5.
        counter = 100;
        return string.Join(",", actions.Select(a => a())) + " " + get();
    }

    public static string Multicast()
    {
        var log = new List<string>();
        Action<string> a = s => log.Add("a" + s);
        Action<string> b = s => log.Add("b" + s);
        Action<string>? all = a + b + a;
        all("1");
        // Removal takes out the last match: a + b + a becomes a + b, so "2" logs a2 and b2, and
        // once b is gone "3" logs only a3.
        all -= a;
        all!("2");
        all -= b;
        all!("3");
        // Removing the only entry gives null, not an empty delegate. The delegate in all is
        // unchanged by this, so all == a is still true below.
        Action<string>? none = all - a;
        Func<int> f1 = () => 1, f2 = () => 2;
        var f = f1 + f2;
        return string.Join(",", log) + " " + (none == null) + " " + f() + " " + (all == a);
    }

    public static string Events()
    {
        var btn = new Button();
        var log = new List<string>();
        EventHandler<string> h = (s, e) => log.Add("clicked " + e + " by " + (s == btn));
        btn.Clicked += h;
        btn.Pressed += () => log.Add("pressed");
        btn.Click("x");
        // With h gone, the second click logs only "pressed", where the first logged both lines.
        btn.Clicked -= h;
        btn.Click("y");
        return string.Join(";", log);
    }

    public static string InstanceMethodGroups()
    {
        var w = new Widget { Id = 4 };
        Func<string> ts = w.ToString;
        var g = new Greeter();
        Func<string, string> greet = g.Greet;
        IGreeter ig = new LoudGreeter();
        Func<string, string> virt = ig.Greet;
        Func<double> area = new Square(3).Area;
        // ToString is overloaded; the target type Func<string> picks the version without
        // parameters.
        Func<string> native = 255.ToString;
        Func<double, double> sqrt = Math.Sqrt;
        return $"{ts()} {greet("z")} {virt("v")} {area()} {native()} {sqrt(16)}";
    }

    public static string PassedToNative()
    {
        var nums = new List<int> { 5, 1, 4, 2, 3 };
        // Swapped operands sort downwards, to 5,4,3,2,1. Later results rest on this order: evens
        // is 400,200 and Find returns 2, the first number below 3, not 1.
        nums.Sort((a, b) => b.CompareTo(a));
        var evens = nums.Where(n => n % 2 == 0).Select(n => n * 100).ToList();
        int total = 0;
        nums.ForEach(n => total += n);
        var found = nums.Find(n => n < 3);
        var arr = Array.ConvertAll(nums.ToArray(), n => "#" + n);
        return $"{string.Join(",", nums)} {string.Join(",", evens)} {total} {found} {string.Join("", arr)} {nums.Exists(n => n > 4)}";
    }

    // Script lambdas run by native code: numbers, strings, script objects and script structs
    // crossing both ways, a captured variable changed by the calls, a virtual method group, and a
    // failure thrown back through the native caller.
    public static string NativeCallsLambdas()
    {
        int calls = 0;
        var words = new List<string> { "pear", "fig", "banana" };
        // How often the comparison runs depends on the sort algorithm, so the result only reports
        // calls > 0. The lengths 3, 4 and 6 differ, which makes the order itself certain.
        words.Sort((a, b) => { calls++; return a.Length.CompareTo(b.Length); });
        var reals = new List<double> { 2.5, -1, 9 };
        int big = reals.FindIndex(x => x > 3);
        var nodes = new List<Node> { new(5), new(7) };
        var found = nodes.Find(n => n.Value == 7);
        var vecs = new List<Vec2> { new(1, 1), new(3, 4) };
        // The search starts at the end. The lambda writes to its own copy of the struct, so the
        // element returned, vecs[1] and the doubled values below keep their old X.
        var longest = vecs.FindLast(v => { v.X = 100; return v.Length > 2; });
        var scaled = vecs.ConvertAll(v => v * 2);
        Shape shape = new Square(2);
        Func<double> area = shape.Area;
        var areas = Enumerable.Range(0, 2).Select(_ => area()).Sum();
        long acc = 0;
        new List<long> { 1L << 33, 2 }.ForEach(v => acc += v);
        string failure;
        try
        {
            // The sort has put "fig" first, so the first call throws. ForEach does not wrap the
            // exception, and the message caught is the lambda's own, "no fig".
            words.ForEach(w => { if (w == "fig") throw new InvalidOperationException("no " + w); });
            failure = "none";
        }
        catch (InvalidOperationException e)
        {
            failure = e.Message;
        }
        return $"{string.Join(",", words)} {calls > 0} {big} {found?.Value} {longest} {vecs[1]} {scaled[1]} {areas} {acc} {failure}";
    }

    // List searches that run script predicates over the elements: where the search stops, a
    // closure, an instance method group, a native method group, a combined delegate (the last
    // result counts), struct elements the predicate changes, a missing match, a failure thrown
    // out of the search and a null predicate.
    public static string ListSearches()
    {
        var nums = new List<int> { 4, 9, 2, 9, 7 };
        int seen = 0;
        // The search stops at the first 9, so at is 1 and seen is 2.
        int at = nums.FindIndex(n => { seen++; return n == 9; });
        int limit = 5;
        bool all = nums.TrueForAll(n => n < limit + 5);
        bool none = nums.Exists(n => n > limit * 10);
        var holder = new Node(7);
        int byGroup = nums.FindIndex(holder.Matches);
        Predicate<int> combined = n => n == 4;
        combined += n => n == 2;
        // Index 0 fails although the first predicate accepts 4, because the second one's false is
        // what counts; the match is the 2 at index 2.
        int last = nums.FindIndex(combined);
        Predicate<char> native = char.IsDigit;
        int digit = new List<char> { 'a', '3' }.FindIndex(native);
        var vecs = new List<Vec2> { new(1, 1), new(3, 4) };
        var far = vecs.Find(v => { v.Y = 50; return v.X > 2; });
        var nodes = new List<Node> { new(1), new(2) };
        var missing = nodes.Find(n => n.Value > 5);
        bool allNodes = nodes.TrueForAll(n => n.Value > 0);
        string failure;
        try
        {
            // Accepts neither 4 nor 9, then throws on the third element, giving "at 2".
            nums.Exists(n => n == 2 ? throw new InvalidOperationException("at " + n) : false);
            failure = "none";
        }
        catch (InvalidOperationException e)
        {
            failure = e.Message;
        }
        string nullMatch;
        try
        {
            nums.FindIndex(null!);
            nullMatch = "none";
        }
        catch (ArgumentNullException e)
        {
            nullMatch = e.ParamName ?? "?";
        }
        int sum = 0;
        nums.ForEach(n => sum += n);
        string changed;
        try
        {
            var grown = new List<int> { 1, 2 };
            // The list grows during the call for its last element, yet ForEach still notices the
            // change and throws, so changed holds the exception's message.
            grown.ForEach(x => { if (x == 2) grown.Add(3); });
            changed = "no";
        }
        catch (InvalidOperationException e)
        {
            changed = e.Message;
        }
        string setInLoop;
        try
        {
            var set = new List<int> { 1, 2, 3 };
            // Replacing an element leaves the count at 3, so a check of the length alone could not
            // notice this change.
            set.ForEach(x => { if (x == 1) set[2] = 30; });
            setInLoop = "no";
        }
        catch (InvalidOperationException e)
        {
            setInLoop = e.GetType().Name;
        }
        return $"{at} {seen} {all} {none} {byGroup} {last} {digit} {far} {vecs[1]} {missing == null} {allNodes} {failure} {nullMatch} {sum} {changed} {setInLoop}";
    }

    // Sorts whose comparison only compares its two numbers, either way round, beside ones that
    // do something else: not-a-number among doubles, a static method group, a comparison of one
    // argument with itself, and a comparison the script also calls itself.
    public static string SortComparisons()
    {
        var ints = new List<int> { 5, -3, 9, 0, 9, 1 };
        ints.Sort((a, b) => b.CompareTo(a));
        var down = string.Join(",", ints);
        ints.Sort((a, b) => a.CompareTo(b));
        var reals = new List<double> { 2.5, double.NaN, -1, 9, double.NegativeInfinity };
        // CompareTo ranks not-a-number below every other double, even negative infinity, so this
        // downward sort puts it last.
        reals.Sort((a, b) => b.CompareTo(a));
        var longs = new List<long> { 1L << 40, -7, 3 };
        longs.Sort(CompareLongs);
        var same = new List<int> { 3, 1, 2 };
        // Gives 0 for every pair, so the comparison treats all elements as equal.
        same.Sort((a, b) => b.CompareTo(b));
        Comparison<int> desc = (a, b) => b.CompareTo(a);
        var chars = new List<int> { 1, 4, 2 };
        chars.Sort(desc);
        var arr = new[] { 7, 2, 8 };
        Array.Sort(arr, desc);
        return $"{down} {string.Join(",", ints)} {string.Join(",", reals)} {string.Join(",", longs)} {string.Join(",", same)} "
            + $"{string.Join(",", chars)} {desc(1, 2)} {string.Join(",", arr)}";
    }

    private static int CompareLongs(long a, long b) => a.CompareTo(b);

    // Sorts of script objects by one number field of each, either way round: ties, not-a-number,
    // a subclass among them, and a null element that makes the comparison fail.
    public static string SortByField()
    {
        var items = new List<Ranked> { new(3, 1.5f), new(1, float.NaN), new RankedLeader(2, -4), new(3, 0), new(-8, 2) };
        // Two items tie at Rank 3 and List.Sort is not stable, so their relative order rests on
        // the algorithm. The weights in the next sort all differ.
        items.Sort((a, b) => a.Rank.CompareTo(b.Rank));
        var byRank = string.Join(",", items);
        items.Sort((a, b) => b.Weight.CompareTo(a.Weight));
        var byWeight = string.Join(",", items);
        // Total is not printed, so the ranks 5 and 6 tell the items apart: -1 sorts first and
        // longs[0] prints as 6:0.
        var longs = new List<Ranked> { new(5, 0) { Total = 1L << 40 }, new(6, 0) { Total = -1 } };
        longs.Sort((x, y) => x.Total.CompareTo(y.Total));
        string failure;
        try
        {
            // Unlike ForEach and Exists, Sort wraps an exception from the comparison in an
            // InvalidOperationException, so the real cause, a NullReferenceException, is read from
            // InnerException.
            new List<Ranked> { new(1, 0), null!, new(2, 0) }.Sort((a, b) => a.Rank.CompareTo(b.Rank));
            failure = "none";
        }
        catch (InvalidOperationException e)
        {
            failure = e.InnerException?.GetType().Name ?? "?";
        }
        return $"{byRank} {byWeight} {longs[0]} {failure}";
    }

    // Delegates handed to native code and used by script afterwards: an event handler added twice
    // and removed by equality, invoked by script in between, a predicate handed over under two
    // delegate types, a combined delegate holding one already handed over, and equality between a
    // delegate handed over and one that never was.
    public static string HandedToNativeAndBack()
    {
        var log = new List<string>();
        var items = new System.Collections.ObjectModel.ObservableCollection<int>();
        System.Collections.Specialized.NotifyCollectionChangedEventHandler h = (_, e) => log.Add("+" + e.NewItems![0]);
        items.CollectionChanged += h;
        items.Add(1);
        // Calls the handler directly, without touching items: it logs +9 while the collection
        // still holds only 1.
        h(items, new System.Collections.Specialized.NotifyCollectionChangedEventArgs(System.Collections.Specialized.NotifyCollectionChangedAction.Add, 9, 0));
        items.CollectionChanged += h;
        items.Add(2);
        // Takes away one of the two registrations: adding 2 logged twice, adding 3 logs once, and
        // after the next removal adding 4 logs nothing.
        items.CollectionChanged -= h;
        items.Add(3);
        items.CollectionChanged -= h;
        items.Add(4);
        Predicate<int> small = x => x < 2;
        var some = new List<int> { 1, 2, 0 }.FindAll(small);
        var again = Array.FindAll(new[] { 0, 5, 1 }, small);
        Func<int, bool> asFunc = x => small(x);
        var counted = new[] { 1, 1, 7 }.Count(asFunc);
        Predicate<int> both = small;
        // Assigns a new combined delegate to both and leaves small as it was. FindAll then keeps
        // only 5, since the last predicate decides.
        both += x => x > 4;
        var last = Array.FindAll(new[] { 0, 3, 5 }, both);
        var g = new Greeter();
        Func<string, string> a = g.Greet, b = g.Greet;
        var greeted = new List<string> { "x" }.Select(a).Single();
        return $"{string.Join(",", log)} {string.Join(",", some)} {string.Join(",", again)} {counted} {string.Join(",", last)} {small(1)} {both(9)} "
            + $"{greeted} {a == b} {a.Equals(b)} {b == a} {a(greeted)}";
    }

    public static string DelegateEquality()
    {
        Func<int, int, int> f = Math.Max;
        var g = new Greeter();
        // Two separate conversions, equal because the target object and the method are the same.
        Func<string, string> a = g.Greet, b = g.Greet;
        return $"{f(3, 8)} {a == b} {a.Equals(b)}";
    }
}

public class Ranked
{
    public int Rank;
    public float Weight;
    public long Total;

    public Ranked(int rank, float weight)
    {
        Rank = rank;
        Weight = weight;
    }

    public override string ToString() => Rank + ":" + Weight;
}

public class RankedLeader : Ranked
{
    public RankedLeader(int rank, float weight) : base(rank, weight) { }

    /// <summary>
    /// Runs even when the item is held as a Ranked, so the leader stands out in SortByField as
    /// *2:-4.
    /// </summary>
    public override string ToString() => "*" + base.ToString();
}
