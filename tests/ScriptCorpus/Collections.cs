using System.Text;

namespace ScriptCorpus;

// Framework collections and LINQ used from script code.
public static class Collections
{
    public static string Lists()
    {
        var l = new List<int>();
        for (int i = 0; i < 10; i++) l.Add(i * 3 % 7);
        l.Remove(6);
        l.RemoveAt(0);
        l.Insert(2, 99);
        l.RemoveAll(x => x == 2);
        var sorted = new List<int>(l);
        sorted.Sort();
        return $"{string.Join(",", l)} {string.Join(",", sorted)} {l.Count} {l.Contains(99)} {l.IndexOf(99)} {sorted.BinarySearch(5)}";
    }

    public static string Dictionaries()
    {
        var d = new Dictionary<string, int>();
        foreach (var w in "the quick brown fox jumps over the lazy dog the end".Split(' '))
            d[w] = d.TryGetValue(w, out var c) ? c + 1 : 1;
        var keys = d.Keys.OrderBy(k => k).ToList();
        d.Remove("fox");
        return $"{d["the"]} {d.Count} {string.Join(",", keys.Take(3))} {d.ContainsKey("fox")} {d.GetValueOrDefault("zzz", -1)}";
    }

    public static string Sets()
    {
        var a = new HashSet<int> { 1, 2, 3, 4 };
        var b = new HashSet<int> { 3, 4, 5 };
        var u = new HashSet<int>(a);
        u.UnionWith(b);
        a.IntersectWith(b);
        var sorted = new SortedSet<string> { "pear", "apple", "fig" };
        return $"{string.Join(",", u.OrderBy(x => x))} {string.Join(",", a.OrderBy(x => x))} {string.Join(",", sorted)} {u.Add(1)}";
    }

    public static string QueuesAndStacks()
    {
        var q = new Queue<string>();
        q.Enqueue("a");
        q.Enqueue("b");
        var s = new Stack<int>();
        s.Push(1);
        s.Push(2);
        var ll = new LinkedList<int>();
        ll.AddLast(1);
        ll.AddFirst(0);
        return $"{q.Dequeue()} {q.Count} {s.Pop()} {s.Peek()} {string.Join(",", ll)} {q.TryDequeue(out var x)} {x}";
    }

    public static string Linq()
    {
        var people = new[] { ("ann", 31), ("bob", 25), ("cid", 31), ("dee", 19) };
        var byAge = people.GroupBy(p => p.Item2).OrderBy(g => g.Key).Select(g => g.Key + ":" + string.Join("+", g.Select(p => p.Item1)));
        var adults = people.Where(p => p.Item2 >= 21).Select(p => p.Item1.ToUpper()).ToArray();
        var avg = people.Average(p => p.Item2);
        var agg = Enumerable.Range(1, 5).Aggregate(1, (acc, x) => acc * x);
        var zipped = adults.Zip(new[] { 1, 2, 3 }, (n, i) => n + i);
        return $"{string.Join(" ", byAge)} {string.Join(",", adults)} {avg} {agg} {string.Join(",", zipped)} {people.Any(p => p.Item1 == "bob")} {people.Max(p => p.Item2)}";
    }

    public static string ScriptObjectsInCollections()
    {
        var shapes = new List<Shape> { new Circle(1), new Rect(1, 2), new Square(3) };
        var biggest = shapes.OrderByDescending(s => s.Area()).First();
        var byName = shapes.ToDictionary(s => s.Name, s => s.Area());
        var set = new HashSet<Person> { new() { Name = "a", Age = 1 }, new() { Name = "a", Age = 1 } };
        var people = new List<Person> { new() { Name = "x", Age = 9 }, new() { Name = "y", Age = 3 } };
        people.Sort();
        var pets = new Dictionary<Pet, int> { [new Pet("a", 2)] = 1 };
        pets[new Pet("a", 2)]++;
        return $"{biggest.Name} {byName["rect"]} {set.Count} {people[0]} {pets[new Pet("a", 2)]} {shapes.OfType<Rect>().Count()}";
    }

    public static string StringBuilding()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 50; i++)
        {
            sb.Append(i % 10);
            if (i % 10 == 9) sb.Append('\n');
        }
        var lines = sb.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return $"{lines.Length} {lines[2]} {sb.Length}";
    }
}
