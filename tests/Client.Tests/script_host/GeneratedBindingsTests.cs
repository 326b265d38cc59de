/*
 * Checks that a script gives the same results through generated binding stubs, through reflection
 * and as plain .NET code. The probe source is compiled to bytes, which are loaded as a real
 * assembly for the expected value and into a ScriptDomain, with or without GeneratedBindings, for
 * the interpreted one. Some tests wrap registered stubs with counters or watch the binding tables
 * fill up, to show when stubs are bound and called. The last ones run BindingGenerator and compare
 * its output with a second run and with the files in the repository.
 */
using System.Reflection;
using BindingGen;
using Client.ScriptHost;
using Engine.Gui;
using Engine.Maths;
using Engine.Scene;
using ScriptVM;

namespace Client.Tests.ScriptHost;

// The generated stubs against the reflected path and native code: same results for the member
// kinds the generator writes, the interpreter really taking the stubs, every generated line
// resolving to a member, and the checked-in files matching a fresh generation.
public class GeneratedBindingsTests
{
    /// <summary>
    /// The probe returns strings and numbers rather than host objects, so a native and an
    /// interpreted run can be compared by value. StructResults keeps copies while later calls
    /// produce new structs, so a stub that reused a live struct's storage would change the text:
    /// alias must still read 1,1,1 after a is reassigned. Unbound goes through an out parameter.
    /// </summary>
    private const string Source = """
        using System.Text;
        using Engine.Gui;
        using Engine.Maths;
        using Engine.Scene;
        using Engine.Tween;
        public static class Probe
        {
            public static string Members()
            {
                var sb = new StringBuilder();
                var style = new ControlStyle("title");
                style.FontSize = 12;
                style.FontSize += 3;
                style.Name = style.Name + "!";
                style.WordWrap = true;
                style.Alignment = TextAlign.BottomRight;
                style.TextColor = new Color(0.25f, 0.5f, 1f, 1f);
                style.Background = Color.Red;
                sb.Append(style.Name).Append('|').Append(style.FontSize).Append('|').Append(style.WordWrap).Append('|').Append(style.Alignment)
                    .Append('|').Append(style.TextColor.G).Append('|').Append(style.Background.HasValue ? style.Background.Value.R : -1f);
                var t = new Transform();
                t.LocalPosition = new Vector3(1, 2, 3);
                t.Translate(new Vector3(0.5f, 0, 0), true);
                var p = t.LocalPosition;
                sb.Append('|').Append(p.X).Append(',').Append(p.Y);
                sb.Append('|').Append(Vector3.Dot(p, Vector3.One));
                var v = new Vector3(3, 4, 0);
                v.Z = 12;
                sb.Append('|').Append(v.Length).Append('|').Append((p + v).X);
                sb.Append('|').Append(EaseFunctions.Evaluate(Ease.InQuad, 0.5f));
                t.Rotate(new Vector3(0, 90, 0), false);
                var q = t.TransformPoint(Vector3.One);
                sb.Append('|').Append(t.ChildCount).Append(t.IsChildOf(t)).Append(q.X).Append(',').Append(q.Z);
                sb.Append('|').Append(Layers.NumberToName(0));
                return sb.ToString();
            }

            public static float Dots(int n)
            {
                var a = new Vector3(1, 2, 3);
                float sum = 0;
                for (int i = 0; i < n; i++) sum += Vector3.Dot(a, Vector3.One);
                return sum;
            }

            private sealed class Holder
            {
                public Vector3 Field;
                public Vector3[] Cells = new Vector3[3];
            }

            private static string Text(Vector3 v) => v.X + "," + v.Y + "," + v.Z;

            private static Vector3 Keep(Vector3 v) => v;

            // Struct results of stubs stored into every kind of location, passed on, and kept
            // while later calls make more of them.
            public static string StructResults()
            {
                var sb = new StringBuilder();
                var a = Vector3.One;
                var b = Vector3.Up;
                var alias = a;
                a = Vector3.Cross(a, b);
                a = a + Vector3.One;
                sb.Append(Text(a)).Append('|').Append(Text(alias)).Append('|').Append(Text(b)).Append('|');
                var h = new Holder();
                var kept = new System.Collections.Generic.List<Vector3>();
                for (int i = 0; i < 3; i++)
                {
                    h.Field = Vector3.Up * i;
                    h.Cells[i] = Vector3.Right * i + Vector3.Forward;
                    kept.Add(Vector3.One * i);
                    var local = Vector3.Back * i;
                    sb.Append(Text(Keep(Vector3.Left * i))).Append(Text(local)).Append(Vector3.Dot(Vector3.Max(Vector3.One * i, Vector3.Up), Vector3.One)).Append(';');
                }
                var copy = h.Field;
                var other = new Holder { Field = h.Field };
                h.Field = Vector3.Lerp(h.Field, Vector3.Forward, 0.5f);
                sb.Append(Text(copy)).Append(Text(other.Field)).Append('|');
                sb.Append(Text(h.Field)).Append('|').Append(Text(h.Cells[0])).Append(Text(h.Cells[2])).Append('|');
                foreach (var k in kept) sb.Append(Text(k)).Append(' ');
                var box = (object)Vector3.Down;
                var again = Vector3.Down * 2;
                sb.Append(box).Append('|').Append(Text(again)).Append('|');
                var n = new Vector3(3, 4, 0);
                n = n.Normalized;
                var m = Vector3.Lerp(n, Vector3.Dot(n, Vector3.One) * Vector3.Scale(n, Vector3.One + Vector3.One), 0.5f);
                sb.Append(Text(n)).Append('|').Append(Text(m)).Append('|');
                ref var alias2 = ref n;
                n = Vector3.Up * 7;
                sb.Append(alias2.Y).Append('|').Append(h.Cells[2].Normalized.X).Append(h.Cells[2].Length).Append('|');
                var bounds = new AxisBox(Vector3.One, Vector3.Up);
                var center = bounds.Center;
                bounds.Center = Vector3.Right;
                var bounds2 = bounds;
                bounds2.Extents = bounds.Center;
                var boxes = new AxisBox[2];
                boxes[1] = bounds;
                for (int i = 0; i < 3; i++)
                {
                    // Native struct fields read into locals, arguments and fields.
                    var e = bounds.Extents;
                    h.Field = boxes[1].Center;
                    sb.Append(Vector3.Dot(bounds.Center, bounds2.Extents * i)).Append(Text(e)).Append(Text(h.Field));
                    bounds.Center = bounds.Center + e;
                }
                sb.Append(Text(center)).Append(Text(bounds.Center)).Append(Text(bounds2.Center)).Append(Text(boxes[1].Center)).Append('|');
                for (int i = 0; i < 2; i++)
                {
                    // The same slots take a Vector2 result, then a Vector3 one.
                    sb.Append((Vector2.One * i + Vector2.One).X).Append(Vector3.Dot(Vector3.One * i, Vector3.One));
                }
                return sb.ToString();
            }

            public static string Unbound()
            {
                bool found = Layers.TryGetNumber(Layers.NumberToName(0), out var number);
                return found + ":" + number;
            }
        }
        """;

    /// <summary>
    /// Compiled on first use and then shared. The two types are passed for their assemblies, which
    /// the script needs as references.
    /// </summary>
    private static readonly Lazy<byte[]> Script = new(() => InMemoryScript.Compile(Source, "BindingProbe", typeof(Vector3), typeof(Client.Core.XBuffer)));

    /// <summary>
    /// Each call makes a fresh domain, so stubs replaced by one test do not show in another. With
    /// bound false, host calls take the reflected path.
    /// </summary>
    private static ScriptDomain Domain(bool bound)
    {
        var d = new ScriptDomain();
        d.Load(Script.Value);
        if (bound) GeneratedBindings.Register(d);
        return d;
    }

    /// <summary>
    /// Assembly.Load on a byte array gives a real assembly run by the .NET runtime, so the expected
    /// value does not depend on the interpreter. The null target works because the probe's methods
    /// are static.
    /// </summary>
    private static object? Native(string method, params object[] args) =>
        Assembly.Load(Script.Value).GetType("Probe")!.GetMethod(method)!.Invoke(null, args);

    [Theory]
    [InlineData("Members")]
    [InlineData("Unbound")]
    [InlineData("StructResults")]
    public void Stubbed_reflected_and_native_calls_agree(string method)
    {
        var native = Native(method);
        // Running without stubs first tells the paths apart: a mismatch here lies in the
        // interpreter or reflection, one only on the next line points to the stubs.
        Assert.Equal(native, Domain(bound: false).Invoke("Probe", method, null));
        Assert.Equal(native, Domain(bound: true).Invoke("Probe", method, null));
    }

    [Fact]
    public void A_script_call_to_a_bound_member_runs_its_stub()
    {
        var d = Domain(bound: true);
        var dot = typeof(Vector3).GetMethod(nameof(Vector3.Dot))!;
        var fontSize = typeof(ControlStyle).GetProperty(nameof(ControlStyle.FontSize))!.SetMethod!;
        var z = typeof(Vector3).GetField(nameof(Vector3.Z))!;
        int calls = 0, sets = 0, fields = 0;
        // The stubs are fetched before their replacements are registered, because the counting
        // wrappers forward to them; fetched afterwards, a wrapper would call itself without end.
        var dotStub = d.Bindings.For(dot)!;
        var setStub = d.Bindings.For(fontSize)!;
        var (zGet, zSet) = d.Bindings.For(z);
        d.Bindings.Register(dot, (self, s, a) => { calls++; return dotStub(self, s, a); });
        d.Bindings.Register(fontSize, (self, s, a) => { sets++; return setStub(self, s, a); });
        // A field is registered as a getter and setter pair, so the getter is passed back
        // unchanged and the counter sees writes alone.
        d.Bindings.Register(z, zGet!, (object? o, in Slot v) => { fields++; zSet!(o, v); });
        // Dot of (1, 2, 3) and (1, 1, 1) is 6, so ten rounds give 60, with one stub call per
        // round.
        Assert.Equal(60f, d.Invoke("Probe", "Dots", null, 10));
        Assert.Equal(10, calls);
        d.Invoke("Probe", "Members", null);
        // Members sets FontSize once with = and once with +=, which makes two setter calls. The
        // one counted field write is v.Z = 12; the Vector3 constructors set Z without passing
        // through the stub.
        Assert.Equal(2, sets);
        Assert.Equal(1, fields);
    }

    [Fact]
    public void A_member_the_stubs_cannot_carry_is_left_to_reflection()
    {
        var d = Domain(bound: true);
        // TryGetNumber has an out parameter and gets no stub, while NumberToName on the same type
        // has one. The script call below must still work without it.
        var byRef = typeof(Layers).GetMethod(nameof(Layers.TryGetNumber))!;
        Assert.Null(d.Bindings.For(byRef));
        Assert.NotNull(d.Bindings.For(typeof(Layers).GetMethod(nameof(Layers.NumberToName))!));
        Assert.Equal(Native("Unbound"), d.Invoke("Probe", "Unbound", null));
    }

    [Fact]
    public void Every_generated_member_is_registered_on_first_need()
    {
        var files = BindingGenerator.Generate(BindingGenerator.HostAssemblies());
        var d = new ScriptDomain();
        GeneratedBindings.Register(d);
        // Registering leaves the method table empty; entries appear when a script first needs
        // them.
        Assert.Equal(0, d.Bindings.MethodCount);
        d.Load(Script.Value);
        d.Invoke("Probe", "Dots", null, 1);
        // The upper bound is what proves the lazy filling: one short script method brings in at
        // most 200 methods, against more than 1000 after FillAll.
        Assert.InRange(d.Bindings.MethodCount, 1, 200);
        d.Bindings.FillAll();
        Assert.Equal(0, d.Bindings.PendingTypeCount);
        // Stubs are kept in separate tables by kind, so all seven counts are added to match the
        // generator's total. A generated line that registered nothing would leave the sum short.
        Assert.Equal(files.Sum(f => f.Members), d.Bindings.MethodCount + d.Bindings.FieldCount + d.Bindings.UpdateCount + d.Bindings.PairCount + d.Bindings.UnaryCount + d.Bindings.ValueCount + d.Bindings.StructPairCount);
        Assert.True(d.Bindings.MethodCount > 1000, $"only {d.Bindings.MethodCount} methods bound");
    }

    [Fact]
    public void Timed_registration_logs_the_clock_difference()
    {
        using var log = new Client.Tests.Core.LogCapture();
        float now = 10f;
        var d = new ScriptDomain();
        // The fake clock moves on by 0.25 at each read, so 10.25 before and 10.5 after give the
        // logged 0.25. These values are exact in binary, which keeps rounding out of the text.
        GeneratedBindings.RegisterTimed(d, () => now += 0.25f);
        Assert.Equal(["Binding Wrap time > 0.25s"], log.Of(Engine.Runtime.LogKind.Info));
        Assert.True(d.Bindings.PendingTypeCount > 0);
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        var a = BindingGenerator.Generate(BindingGenerator.HostAssemblies());
        // Reversing the assemblies shows that input order does not matter. The comparison is by
        // sequence, so names, texts and the order of files must all match.
        var b = BindingGenerator.Generate(BindingGenerator.HostAssemblies().Reverse());
        Assert.Equal(a.Select(f => (f.Name, f.Text)), b.Select(f => (f.Name, f.Text)));
    }

    [Fact]
    public void Checked_in_bindings_match_a_fresh_generation()
    {
        // The search starts at the test output folder, so the tests must run from inside a
        // checkout; without a root this throws rather than passing with nothing compared.
        var root = BindingOutput.FindRepositoryRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository root not found");
        // The entries returned by Stale go into the failure text. A change that alters the
        // generator's output needs the files generated again before this passes.
        var stale = BindingOutput.Stale(Path.Combine(root, BindingOutput.RelativeFolder), BindingGenerator.Generate(BindingGenerator.HostAssemblies()));
        Assert.True(stale.Count == 0,
            $"generated bindings are stale ({string.Join(", ", stale)}): run tools/BindingGen (dotnet run --project tools/BindingGen)");
    }
}
