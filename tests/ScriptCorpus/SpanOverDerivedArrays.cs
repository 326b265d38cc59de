/*
 * Builds spans over arrays whose run-time element type may be narrower than the span's, and
 * records the length or the kind of failure. The scenario methods hand lambdas to Try, which turns
 * the outcome into text, and join the answers in order. A writable span has no type check on its
 * later stores, so the check falls when the span is made. ShapeBase and ShapeLeaf form the class
 * pair, while NativeElementTypes repeats the idea with strings and objects.
 */
namespace ScriptCorpus;

public class ShapeBase
{
    public int N;
}

public sealed class ShapeLeaf : ShapeBase
{
}

// A writable span over an array of a more derived element type fails; a read-only one, a span
// of the array's own element type and a null array do not.
public static class SpanOverDerivedArrays
{
    /// <summary>
    /// The span is created inside the delegate so that its failure lands in this try block. Other
    /// exception types pass through to the caller.
    /// </summary>
    private static string Try(Func<int> make)
    {
        try
        {
            return make().ToString();
        }
        catch (ArrayTypeMismatchException)
        {
            return "mismatch";
        }
        catch (ArgumentOutOfRangeException)
        {
            return "range";
        }
    }

    private static int Length(Span<ShapeBase> span) => span.Length;

    /// <summary>
    /// T comes from the static type of the argument: LengthOf(words) uses object although the array
    /// is really a string[], and so it mismatches.
    /// </summary>
    private static int LengthOf<T>(T[] array) => new Span<T>(array).Length;

    /// <summary>
    /// Needs at least one element, and overwrites the first in the caller's array.
    /// </summary>
    private static int Poke(Span<ShapeBase> span)
    {
        span[0] = new ShapeBase { N = 7 };
        return span[0].N;
    }

    public static string ScriptElementTypes()
    {
        ShapeLeaf[] leaves = [new ShapeLeaf(), new ShapeLeaf()];
        // The element type of the array counts, not that of its contents: this is a ShapeBase[]
        // although it holds a ShapeLeaf.
        ShapeBase[] same = [new ShapeLeaf(), new ShapeBase()];
        ShapeLeaf[]? none = null;
        // The type is checked before the bounds, so start 5 on two leaves gives "mismatch", not
        // "range". A null array has no type to compare and gives 0.
        return string.Join(",",
            Try(() => new Span<ShapeBase>(leaves).Length),
            Try(() => new Span<ShapeBase>(leaves, 0, 1).Length),
            Try(() => new Span<ShapeBase>(leaves, 5, 1).Length),
            Try(() => Length((ShapeBase[])leaves)),
            Try(() => leaves.AsSpan<ShapeBase>().Length),
            Try(() => leaves.AsSpan<ShapeBase>(1).Length),
            Try(() => leaves.AsSpan<ShapeBase>(0, 1).Length),
            Try(() => leaves.AsSpan<ShapeBase>(1..).Length),
            Try(() => new ReadOnlySpan<ShapeBase>(leaves).Length),
            Try(() => new Span<ShapeLeaf>(leaves).Length),
            Try(() => Poke(same)),
            Try(() => Length(new Span<ShapeBase>(same))),
            Try(() => new Span<ShapeBase>(none).Length),
            Try(() => new Span<ShapeBase>(none, 0, 0).Length),
            Try(() => Length((ShapeBase[]?)none)),
            Try(() => LengthOf<ShapeBase>(same)),
            Try(() => new Span<object>(leaves).Length));
    }

    public static string NativeElementTypes()
    {
        object[] words = new string[] { "a", "b" };
        object[] objects = ["a", 1];
        IComparable[] comparables = new string[] { "x" };
        string[]? none = null;
        return string.Join(",",
            Try(() => new Span<object>(words).Length),
            Try(() => new Span<object>(words, 1, 1).Length),
            Try(() => words.AsSpan().Length),
            Try(() => words.AsSpan(1).Length),
            Try(() => words.AsSpan(..1).Length),
            Try(() => new Span<IComparable>(comparables).Length),
            Try(() => new ReadOnlySpan<object>(words).Length),
            Try(() => new Span<object>(objects).Length),
            Try(() => objects.AsSpan(1, 1).Length),
            Try(() => new Span<string>((string[])words).Length),
            Try(() => LengthOf(words)),
            Try(() => LengthOf<object>(objects)),
            Try(() => new Span<object>(none).Length));
    }

    // An array kept in a local of the base array type still fails.
    public static string WidenedLocal()
    {
        ShapeBase[] widened = new ShapeLeaf[2];
        try
        {
            return "made " + Length(widened);
        }
        catch (ArrayTypeMismatchException e)
        {
            return e.Message;
        }
    }
}
