namespace ScriptVM.Tests;

// Unsafe code runs over the interpreter's own memory: a pointer cannot leave its block, and
// native code never receives one.
public class UnsafeCodeTests
{
    private const string Source = """
        public static unsafe class Unsafe
        {
            public static int PastTheEnd() { byte* p = stackalloc byte[4]; return p[4]; }
            public static int BeforeTheStart() { int* p = stackalloc int[2]; p--; return *p; }
            public static int OffsetFirst() { int* p = stackalloc int[4]; p[3] = 9; return *(3 + p); }
            public static int NullWrite() { int* p = null; *p = 1; return 0; }
            public static long ToNative() { byte* p = stackalloc byte[8]; System.Buffer.MemoryCopy(p, p, 8, 8); return 0; }
            public static int StructPointer() { var v = new System.DateTime(2001, 2, 3); return Day(&v); }
            private static int Day(System.DateTime* p) => p->Day;
            public static int StructBlock() { System.DateTime* p = stackalloc System.DateTime[2]; return p[1].Day; }
        }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptCompiler.Compile(Source));

    private static object? Run(string method) => ScriptCompiler.Load(Assembly.Value).Invoke("Unsafe", method, null);

    [Theory]
    [InlineData("PastTheEnd")]
    [InlineData("BeforeTheStart")]
    public void A_pointer_outside_its_block_fails_instead_of_reading_other_memory(string method)
    {
        var e = Assert.Throws<ScriptException>(() => Run(method));
        Assert.IsType<IndexOutOfRangeException>(e.InnerException);
    }

    [Fact]
    public void An_offset_added_before_the_pointer_still_reaches_the_block() => Assert.Equal(9, Run("OffsetFirst"));

    [Fact]
    public void A_pointer_to_a_struct_variable_reaches_its_members() => Assert.Equal(3, Run("StructPointer"));

    [Fact]
    public void Writing_through_a_null_pointer_fails()
    {
        var e = Assert.Throws<ScriptException>(() => Run("NullWrite"));
        Assert.IsType<NullReferenceException>(e.InnerException);
    }

    [Theory]
    [InlineData("ToNative", "passing pointers to native code")]
    [InlineData("StructBlock", "sizeof of a non-primitive type")]
    public void What_cannot_run_safely_is_refused_naming_the_feature(string method, string feature)
    {
        var e = Assert.Throws<ScriptUnsupportedException>(() => Run(method));
        Assert.Contains("Unsafe::" + method, e.Member);
        Assert.Contains(feature, e.Message);
    }
}
