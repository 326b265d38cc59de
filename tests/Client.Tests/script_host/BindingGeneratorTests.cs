/*
 * Runs BindingGenerator from end to end on assemblies compiled in memory. Fixture compiles and
 * loads the Awkward source, CompileStubs passes that assembly to the generator and compiles what
 * it writes into a second one, and Register installs those stubs in a ScriptDomain through
 * reflection. One test compares the filled tables with the generator's own count; the other runs
 * one script natively, then in a domain without stubs and in one with them, and expects equal
 * text. Both compilations are lazy and static, so they are done once, but static values of the
 * Awkward types also survive from run to run.
 */
using System.Reflection;
using BindingGen;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using ScriptVM;

namespace Client.Tests.ScriptHost;

// The generator over an assembly full of awkward public shapes: what it writes must compile with
// nullable checks and warnings as errors, every line must find its member, and a script calling
// the bound members must see what native code sees.
public class BindingGeneratorTests
{
    private const string Awkward = """
        #nullable enable
        using System;
        using System.Collections.Generic;
        namespace Awkward
        {
            public enum Small : byte { A = 1, B = 200 }
            public enum Wide : ulong { Big = 0xF000_0000_0000_0001 }
            public enum Signed : uint { High = 0xFFFF_FFF0 }
            public struct Cell
            {
                public int X;
                public readonly int Y;
                public static Cell Origin;
                public Cell(int x, int y) { X = x; Y = y; }
                public readonly int Sum => X + Y;
                public void Grow(int by) => X += by;
                public static Cell operator +(Cell a, Cell b) => new(a.X + b.X, a.Y + b.Y);
                public static Cell operator -(Cell a) => new(-a.X, -a.Y);
                public static Cell Unit => new(1, 1);
                public static int Far(Cell a, Cell b) => a.X * b.Y - b.X;
                public static bool operator ==(Cell a, Cell b) => a.X == b.X && a.Y == b.Y;
                public static bool operator !=(Cell a, Cell b) => !(a == b);
                public static implicit operator long(Cell c) => c.X * 1000L + c.Y;
                public static explicit operator int(Cell c) => c.X;
                public override bool Equals(object? o) => o is Cell c && c == this;
                public override int GetHashCode() => X;
            }
            public record Note(string Text, int Level)
            {
                public string? Extra { get; init; }
            }
            public class Required
            {
                public required string Name { get; set; }
            }
            public abstract class Shape
            {
                public abstract double Area();
                public virtual string Kind() => "shape";
            }
            public class Square : Shape
            {
                public double Side = 2;
                public override double Area() => Side * Side;
                public override string Kind() => "square";
                public new string ToString() => "hidden";
            }
            public class Store
            {
                private readonly Dictionary<string, int> _items = new();
                public int this[string key] { get => _items.TryGetValue(key, out var v) ? v : -1; set => _items[key] = value; }
                public string this[int a, long b] => a + ":" + b;
                public event Action<string?>? Changed;
                public static event EventHandler? Global;
                public const int Limit = 10;
                public static readonly string Label = "store";
                public static int Count;
                public int @event;
                public string @class() => "kw";
                public T Echo<T>(T v) => v;
                public bool TryGet(string k, out int v) => _items.TryGetValue(k, out v);
                private readonly int[] _slots = new int[1];
                public ref int RefX() => ref _slots[0];
                public int Sum(params int[] xs) { int s = 0; foreach (var x in xs) s += x; return s; }
                public string Join(string a, string b = "z", Small s = Small.B) => a + b + s;
                public int Span(ReadOnlySpan<int> s) => s.Length;
                public unsafe int* Pointer() => null;
                public (int, string?) Pair() => (1, null);
                public int? Maybe(int? x) => x * 2;
                public Dictionary<string, List<int?>?> Nested(Func<string?, IReadOnlyList<Cell>>? f) => new();
                public void Fire(string? s) { Changed?.Invoke(s); Global?.Invoke(this, EventArgs.Empty); }
                public Small Shrink(Wide w, Signed s, char c, sbyte sb, ushort us, float f, double d) => (Small)(((ulong)w + (uint)s + c + (ulong)(long)sb + us + (ulong)f + (ulong)d) & 0xFF);
                public ulong Unsigned(ulong u, uint v, nint n, nuint m) => u + v + (ulong)n + m;
                [Obsolete("old")] public void Old() { }
                public Store() { }
                public Store(Store? other) { }
                public IEnumerable<Cell> Cells() { yield return new Cell(1, 2); }
            }
            public static class Tools
            {
                public static int Twice(this int x) => x * 2;
                public static Cell[] Row(int n) => new Cell[n];
                public static int[,] Grid() => new int[2, 3];
                public static int[][] Jagged() => new[] { new[] { 1 } };
            }
            public class Outer
            {
                public class Inner { public int V = 7; public static Inner Make() => new(); }
            }
            public class Box<T> { public T? Value; }
            public class Gauge
            {
                private int _checked;
                public int Plain { get; set; }
                public virtual int Open { get; set; }
                public int Checked { get => _checked; set => _checked = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
                public static int Shared { get; set; }
                public long Wide { get; set; }
            }
            public ref struct Ref { public int X; }
            [Obsolete] public class Gone { public void M() { } }
        #pragma warning disable CS0612
            public class UsesGone { public void Take(Gone? g) { } public List<Gone>? Give() => null; public int Fine() => 1; }
        #pragma warning restore CS0612
            public delegate void Handler(int x);
            public interface IThing { void Do(); }
        }
        """;

    /// <summary>
    /// Compiled once and run in three ways, so it returns one string in which a wrong call shows
    /// up. After the sums and changes c is (14, 23), so asLong is 14023. In the far loop u is (3,
    /// 4) and then (4, 4): the first pass adds 2 + 5300 + 10000, the second 3 + 5200 + 10000,
    /// giving 30505. That holds only if the change to u.X is seen by the next call. Checked reaches
    /// 9, and taking away 100 throws and leaves it at 9.
    /// </summary>
    private const string Script = """
        using Awkward;
        public static class Calls
        {
            public static string Run()
            {
                var s = new Store();
                string seen = "";
                s.Changed += x => seen += x;
                s["a"] = 5;
                s["a"] += 2;
                s.@event = 3;
                var c = new Cell(2, 3) + new Cell(10, 20);
                c.Grow(1);
                c.X += 1;
                Cell.Origin = -c;
                long asLong = c;
                s.Fire("fired");
                Store.Count++;
                var g = new Gauge();
                int k = 4;
                for (int i = 0; i < 3; i++) { g.Plain += 5; g.Plain -= k; g.Open += 2; g.Checked += 3; Gauge.Shared += 1; g.Wide += 7; }
                var u = new Cell(3, 4);
                int far = 0;
                for (int i = 0; i < 2; i++) { far += Cell.Far(u, Cell.Unit) + Cell.Far(c, u) * 100; u.X += 1; far += (c == u ? 1000 : 0) + (u != Cell.Unit ? 10000 : 0); }
                string gauge = far + "," + g.Plain + "," + g.Open + "," + g.Checked + "," + Gauge.Shared + "," + g.Wide;
                try { g.Checked -= 100; } catch (System.ArgumentOutOfRangeException) { gauge += ",refused:" + g.Checked; }
                var sq = new Square();
                Shape sh = sq;
                sq.Side = 3;
                return s["a"] + "|" + s["missing"] + "|" + s[1, 2L] + "|" + s.@event + "|" + s.@class() + "|" + s.Sum(1, 2, 3) + "|" + s.Join("x")
                    + "|" + c.Sum + "|" + (c == new Cell(14, 23)) + "|" + asLong + "|" + (int)c + "|" + Cell.Origin.X + "|" + seen + "|" + Store.Label
                    + "|" + Store.Count + "|" + s.Maybe(4) + "|" + s.Maybe(null) + "|" + 21.Twice() + "|" + Tools.Row(3).Length + "|" + new Outer.Inner().V
                    + "|" + s.Shrink(Wide.Big, Signed.High, 'c', -3, 60000, 2.5f, 7.9) + "|" + s.Unsigned(ulong.MaxValue - 5, uint.MaxValue, -1, 3)
                    + "|" + sh.Area() + "|" + sh.Kind() + "|" + new Note("n", 2).Level + "|" + Small.B + "|" + gauge;
            }
        }
        """;

    /// <summary>
    /// Being lazy, this loads the assembly once and subscribes the resolve handler once. A second
    /// load from bytes would create separate types of the same names, and stubs built for one set
    /// would not match the other.
    /// </summary>
    private static readonly Lazy<(Assembly Awkward, byte[] Bytes)> Fixture = new(() =>
    {
        var bytes = Compile("Awkward", [CSharpSyntaxTree.ParseText(Awkward)], [], unsafeCode: true);
        var assembly = Assembly.Load(bytes);
        // Loaded from bytes, so the stubs and the script find it by name only through this.
        AppDomain.CurrentDomain.AssemblyResolve += (_, e) => new AssemblyName(e.Name).Name == "Awkward" ? assembly : null;
        return (assembly, bytes);
    });

    /// <summary>
    /// Compiles in memory and returns the bytes, or throws with up to twenty problems. Warnings
    /// count as errors and nullable checks are on, so a warning in generated code fails the tests.
    /// Inside a Lazy the exception is kept, and later users of that value get the same one.
    /// </summary>
    private static byte[] Compile(string name, SyntaxTree[] trees, MetadataReference[] extra, bool unsafeCode = false)
    {
        // The runtime's own list of assembly paths. The filter keeps the base libraries and drops
        // the test packages, so whatever else a compilation needs must be passed in extra.
        var tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        var refs = tpa.Where(p => Path.GetFileName(p).StartsWith("System.") || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).Concat(extra);
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: unsafeCode,
            nullableContextOptions: NullableContextOptions.Enable, generalDiagnosticOption: ReportDiagnostic.Error);
        var compilation = CSharpCompilation.Create(name, trees, refs, options);
        using var ms = new MemoryStream();
        var result = compilation.Emit(ms);
        var problems = result.Diagnostics.Where(d => d.Severity >= DiagnosticSeverity.Warning).ToList();
        if (!result.Success || problems.Count > 0)
            throw new InvalidOperationException(string.Join(Environment.NewLine, problems.Take(20)));
        return ms.ToArray();
    }

    // The generated files compiled with the client's registration entry and table.
    private static (Assembly Stubs, int Members) CompileStubs()
    {
        // The table's source is read from disk further down, so the tests have to run from a
        // directory inside the repository.
        var root = BindingOutput.FindRepositoryRoot(AppContext.BaseDirectory)!;
        var files = BindingGenerator.Generate([Fixture.Value.Awkward]);
        // Supplies the half of the partial class that the generator does not write. RegisterAll is
        // only declared here; if the generated files held no body for it, the compiler would drop
        // the call and no stub would be registered.
        var entry = """
            namespace Client.ScriptHost;
            public static partial class GeneratedBindings
            {
                public static void Register(global::ScriptVM.ScriptDomain d) => RegisterAll(new BindingTable(d.Bindings));
                static partial void RegisterAll(BindingTable t);
            }
            """;
        // Each generated tree carries its file name so that a compile error points to it. The
        // table's source gets a global using in front, since no implicit usings exist in this
        // compilation; global usings must come before ordinary ones, and this one applies to the
        // generated trees as well.
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(f.Text, path: f.Name))
            .Append(CSharpSyntaxTree.ParseText(entry))
            .Append(CSharpSyntaxTree.ParseText("global using System;\n" + File.ReadAllText(Path.Combine(root, "src/Client/script_host/BindingTable.cs"))))
            .ToArray();
        // Awkward was loaded from bytes and has no file location, so it is referenced by its
        // image, unlike the ScriptVM assembly.
        var bytes = Compile("AwkwardStubs", trees,
            [MetadataReference.CreateFromImage(Fixture.Value.Bytes), MetadataReference.CreateFromFile(typeof(ScriptDomain).Assembly.Location)]);
        // The sum of Members is the number of members the generator says it bound, which the first
        // test compares with what was registered.
        return (Assembly.Load(bytes), files.Sum(f => f.Members));
    }

    private static readonly Lazy<(Assembly Stubs, int Members)> Stubs = new(CompileStubs);

    /// <summary>
    /// The stub assembly exists only at run time, so its entry can be reached only by name.
    /// </summary>
    private static void Register(ScriptDomain d) =>
        Stubs.Value.Stubs.GetType("Client.ScriptHost.GeneratedBindings")!.GetMethod("Register")!.Invoke(null, [d]);

    [Fact]
    public void Awkward_shapes_compile_clean_and_every_line_finds_its_member()
    {
        var d = new ScriptDomain();
        Register(d);
        // Tables are otherwise filled when a type is first needed, which would make the counts
        // below depend on use.
        d.Bindings.FillAll();
        // Adds up the separate tables by kind of member. A generated line that found no member, or
        // a second line landing on one already bound, would leave the sum short of the generator's
        // count.
        Assert.Equal(Stubs.Value.Members, d.Bindings.MethodCount + d.Bindings.FieldCount + d.Bindings.UpdateCount + d.Bindings.PairCount + d.Bindings.UnaryCount + d.Bindings.ValueCount + d.Bindings.StructPairCount);
        // One-call updates only for int auto-properties that nothing can override.
        var gauge = Fixture.Value.Awkward.GetType("Awkward.Gauge")!;
        // Open is virtual, Checked has accessors of its own that can throw, Shared is static and
        // Wide is a long, which leaves Plain.
        Assert.Equal([true, false, false, false, false],
            new[] { "Plain", "Open", "Checked", "Shared", "Wide" }.Select(p => d.Bindings.UpdateFor(gauge.GetProperty(p)!.GetMethod!) != null));
        var store = Fixture.Value.Awkward.GetType("Awkward.Store")!;
        // GetMethod by name alone throws when there are overloads, so the Store methods looked up
        // here must keep unique names. The indexer does have two forms, hence the explicit string
        // parameter type.
        Assert.NotNull(d.Bindings.For(store.GetMethod("Fire")!));
        Assert.NotNull(d.Bindings.For(store.GetProperty("Item", [typeof(string)])!.SetMethod!));
        Assert.NotNull(d.Bindings.For(store.GetEvent("Changed")!.AddMethod!));
        // Generic, by-ref, span, pointer, obsolete and ref-returning members stay with reflection.
        foreach (var skipped in new[] { "Echo", "TryGet", "Span", "Pointer", "Old", "RefX" })
            Assert.True(d.Bindings.For(store.GetMethod(skipped)!) == null, skipped);
        Assert.NotNull(d.Bindings.For(store.GetMethod("Cells")!));
        var usesGone = Fixture.Value.Awkward.GetType("Awkward.UsesGone")!;
        // Take and Give are left out because their signatures mention the obsolete type, directly
        // or inside a list; Fine shows that the rest of such a class is still bound.
        Assert.Equal([false, false, true], new[] { "Take", "Give", "Fine" }.Select(m => d.Bindings.For(usesGone.GetMethod(m)!) != null));
    }

    [Fact]
    public void A_script_sees_through_the_stubs_what_native_code_sees()
    {
        var script = Compile("AwkwardScript", [CSharpSyntaxTree.ParseText(Script)], [MetadataReference.CreateFromImage(Fixture.Value.Bytes)]);
        var native = Assembly.Load(script).GetType("Calls")!.GetMethod("Run")!;
        // The script adds to Store.Count and Gauge.Shared, which live in the one loaded Awkward
        // assembly whichever way the script runs. Without a reset before each run, the second
        // would report 2 and 6 where the first gave 1 and 3.
        ResetCount();
        var expected = native.Invoke(null, null);
        // Pins the native result too, so that the comparison does not rest on a text nobody
        // checked. Three passes give Plain 3 × (5 - 4) = 3, Open 6, Checked 9, Shared 3 and Wide
        // 21.
        Assert.EndsWith(",3,6,9,3,21,refused:9", (string)expected!);
        // The first pass goes without stubs and the second with them; both must match the native
        // text, so a difference in the second alone points to the stubs.
        foreach (var bound in new[] { false, true })
        {
            var d = new ScriptDomain();
            d.Load(script);
            if (bound) Register(d);
            ResetCount();
            // The lower bound of 20 checked after this call shows that the run did use stubs;
            // equal text alone would also come from a domain that had fallen back to reflection.
            Assert.Equal(expected, d.Invoke("Calls", "Run", null));
            // Filled on first need, so only the types the script called into have stubs now.
            if (bound) Assert.InRange(d.Bindings.MethodCount, 20, Stubs.Value.Members);
        }
    }

    private static void ResetCount()
    {
        Fixture.Value.Awkward.GetType("Awkward.Store")!.GetField("Count")!.SetValue(null, 0);
        Fixture.Value.Awkward.GetType("Awkward.Gauge")!.GetProperty("Shared")!.SetValue(null, 0);
    }
}
