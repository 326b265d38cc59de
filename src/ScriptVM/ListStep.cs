using System.Runtime.CompilerServices;

namespace ScriptVM;

// One turn of `foreach (var x in list)` over a List<T> of numbers whose body is any code: the
// test's `ldloca e; call MoveNext; brtrue` and the body's `ldloca e; call get_Current; stloc x`
// in one step on the enumerator's own storage. The list's own MoveNext runs, so the end and a
// list changed under the loop behave as natively.
internal abstract class ListStep
{
    public abstract int Step(Span<Slot> frame);

    // null when T is not a number type held in a slot's bits.
    public static ListStep? For(Type element, int enumerator, int local, int body, int after)
    {
        if (!Numbers.Contains(element)) return null;
        return (ListStep)Activator.CreateInstance(typeof(ListStep<>).MakeGenericType(element), enumerator, local, body, after)!;
    }

    private static readonly HashSet<Type> Numbers =
    [
        typeof(int), typeof(long), typeof(uint), typeof(ulong), typeof(short), typeof(ushort),
        typeof(byte), typeof(sbyte), typeof(char), typeof(bool), typeof(float), typeof(double),
    ];
}

internal sealed class ListStep<T>(int enumerator, int local, int body, int after) : ListStep where T : struct
{
    private static readonly nint EnumeratorType = typeof(List<T>.Enumerator).TypeHandle.Value;

    public override int Step(Span<Slot> frame)
    {
        object box = frame[enumerator].Ref!;
        if (ScriptObject.MethodTableOf(box) == EnumeratorType)
        {
            ref var e = ref Unsafe.As<byte, List<T>.Enumerator>(ref RawLayout.DataOf(box));
            if (!e.MoveNext()) return after;
            frame[local] = SlotConv.Write(e.Current);
            return body;
        }
        // Another box of the enumerator: stepped in place all the same.
        var any = (IEnumerator<T>)box;
        if (!any.MoveNext()) return after;
        frame[local] = SlotConv.Write(any.Current);
        return body;
    }
}
