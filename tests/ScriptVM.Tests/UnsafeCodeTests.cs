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
        public struct Cell { public int X, Y; }
        public static class Refs
        {
            public static int WiderNumber() { int x = 0; System.Runtime.CompilerServices.Unsafe.As<int, long>(ref x) = -1; return x; }
            public static int NumberAsStruct() { var a = new int[2]; return System.Runtime.CompilerServices.Unsafe.As<int, Cell>(ref a[0]).Y; }
            public static long BetweenLocals() { int x = 1, y = 2; return (long)System.Runtime.CompilerServices.Unsafe.ByteOffset(ref x, ref y); }
            public static bool BetweenArrays() { int[] a = new int[1], b = new int[1]; return System.Runtime.CompilerServices.Unsafe.IsAddressLessThan(ref a[0], ref b[0]); }
            public static int PastItsArray() { var a = new int[2]; return System.Runtime.CompilerServices.Unsafe.Add(ref a[0], 3); }
            public static int BeforeItsArray() { var a = new int[2]; return System.Runtime.CompilerServices.Unsafe.Subtract(ref a[1], 2); }
            public static int NextToALocal() { int x = 1, y = 2; System.Runtime.CompilerServices.Unsafe.Add(ref x, 1) = 3; return x + y; }
            public static int PartOfAnElement() { var a = new int[2]; return System.Runtime.CompilerServices.Unsafe.AddByteOffset(ref a[0], (nint)2); }
            public static int BlockPastItsArray() { var b = new byte[8]; System.Runtime.CompilerServices.Unsafe.InitBlock(ref b[6], 1, 4); return b[7]; }
            public static long ReadPastItsArray() { var b = new byte[8]; return System.Runtime.CompilerServices.Unsafe.ReadUnaligned<long>(ref b[4]); }
            public static int WiderViewPastItsArray() { var b = new short[3]; return System.Runtime.CompilerServices.Unsafe.Add(ref System.Runtime.CompilerServices.Unsafe.As<short, int>(ref b[0]), 1); }
            public static int StructSize() => System.Runtime.CompilerServices.Unsafe.SizeOf<Cell>();
            public static long StructElements() { var c = new Cell[2]; return (long)System.Runtime.CompilerServices.Unsafe.ByteOffset(ref c[0], ref c[1]); }
        }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptCompiler.Compile(Source));

    private static object? Run(string method, string type = "Unsafe") => ScriptCompiler.Load(Assembly.Value).Invoke(type, method, null);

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

    // Ref arithmetic whose native result depends on a layout the interpreter does not model, or
    // that would leave its array, fails where it happens instead of reaching another location.
    [Theory]
    [InlineData("WiderNumber", "Unsafe.As<System.Int32, System.Int64>", "reinterpreting a ref as a type stored differently")]
    [InlineData("NumberAsStruct", "Unsafe.As<System.Int32, Cell>", "reinterpreting a ref as a type stored differently")]
    [InlineData("BetweenLocals", "Unsafe.ByteOffset", "comparing refs that are not into one array")]
    [InlineData("BetweenArrays", "Unsafe.IsAddressLessThan", "comparing refs that are not into one array")]
    [InlineData("PastItsArray", "Unsafe.Add", "a ref moved outside its array")]
    [InlineData("BeforeItsArray", "Unsafe.Add", "a ref moved outside its array")]
    [InlineData("NextToALocal", "Unsafe.Add", "moving a ref that is not into an array")]
    [InlineData("PartOfAnElement", "Unsafe.AddByteOffset", "a byte offset that is not a whole number of elements")]
    [InlineData("StructElements", "Unsafe.ByteOffset", "the native size of Cell")]
    [InlineData("StructSize", "Unsafe.SizeOf", "the native size of Cell")]
    public void Ref_arithmetic_without_a_sound_answer_is_refused(string method, string member, string feature)
    {
        var e = Assert.Throws<ScriptUnsupportedException>(() => Run(method, "Refs"));
        Assert.Equal(member, e.Member);
        Assert.Contains(feature, e.Message);
    }

    [Theory]
    [InlineData("BlockPastItsArray")]
    [InlineData("ReadPastItsArray")]
    [InlineData("WiderViewPastItsArray")]
    public void Byte_access_through_a_ref_stays_inside_its_array(string method)
    {
        var e = Assert.Throws<ScriptException>(() => Run(method, "Refs"));
        Assert.IsType<IndexOutOfRangeException>(e.InnerException);
    }
}
