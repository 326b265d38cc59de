namespace ScriptVM.Tests;

// What the interpreter does not run fails at first call, naming the method and the feature.
public class UnsupportedFeatureTests
{
    private static readonly string Source = """
        using System;
        using System.Collections.Generic;
        using System.Threading.Tasks;
        public static class Features
        {
            public static unsafe int StackAlloc() { int* p = stackalloc int[4]; var s = new Span<int>(p + 1, 2); return s[0]; }
            public static object Dynamic() { dynamic d = 5; return d + 1; }
            public static int NativeBase() => new MyList().Count;
            public static int UnseenOverride() { var w = new Watched(); w.Add(1); return w[0]; }
            public static int VarArgs() => Count(__arglist(1, 2));
            public static object VarArgsDefinition() => typeof(Features).GetMethod("Count", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static).Invoke(null, null);
            public static int ListSpan() { var xs = new List<int> { 1, 2, 3 }; return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(xs).Length; }
            public static bool SpanMember() { int[] xs = { 1, 2, 3 }; ReadOnlySpan<int> s = xs; return s.GetEnumerator().MoveNext(); }
            public static int HugeObject() => new Huge().F0;
            public static void SortStructs() { var a = new Pt[2]; a.AsSpan().Sort(); }
            private static int Count(__arglist) => new ArgIterator(__arglist).GetRemainingCount();
        }
        public struct Pt : IComparable<Pt> { public int X; public int CompareTo(Pt o) => X - o.X; }
        public class MyList : System.Collections.CollectionBase { }
        public class Watched : System.Collections.ObjectModel.ObservableCollection<int> { protected override void InsertItem(int i, int v) => base.InsertItem(i, v * 2); }
        """ + "public class Huge { public int " + string.Join(", ", Enumerable.Range(0, 16385).Select(i => "F" + i)) + "; }";

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptCompiler.Compile(Source));

    [Theory]
    [InlineData("StackAlloc", "Span`1..ctor", "a span over memory other than a whole stackalloc block of numbers")]
    [InlineData("Dynamic", "Features::Dynamic", "dynamic (late-bound members)")]
    [InlineData("NativeBase", "Features::NativeBase", "MyList: deriving from the native class System.Collections.CollectionBase, an abstract library class without a generated adaptor")]
    [InlineData("UnseenOverride", "Features::UnseenOverride", "Watched: overriding ObservableCollection`1.InsertItem of a library class without a generated adaptor")]
    [InlineData("VarArgs", "Features::VarArgs", "variable argument lists (__arglist)")]
    [InlineData("VarArgsDefinition", "Features::Count", "variable argument lists (__arglist)")]
    [InlineData("ListSpan", "Features::ListSpan", "calling CollectionsMarshal.AsSpan with a span argument")]
    [InlineData("SpanMember", "Features::SpanMember", "calling ReadOnlySpan`1.GetEnumerator")]
    [InlineData("HugeObject", "Huge", "objects of more than 16384 fields")]
    [InlineData("SortStructs", "MemoryExtensions.Sort", "sorting a span of Pt")]
    public void Unsupported_feature_fails_with_method_and_feature(string method, string member, string feature)
    {
        var domain = ScriptCompiler.Load(Assembly.Value);
        var e = Assert.Throws<ScriptUnsupportedException>(() => domain.Invoke("Features", method, null));
        Assert.Contains(member, e.Member);
        Assert.Contains(feature, e.Message);
    }
}
