using System.Runtime.CompilerServices;

namespace ScriptVM;

// What generated call stubs use to read arguments and make results: the same conversions the
// reflection path applies, without reflection and without boxing numbers.
public static class StubMarshal
{
    // A reference argument: script objects become their adaptor or an interface proxy, script
    // delegates become runtime delegates, as for a reflected call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Obj<T>(in Slot s) where T : class?
    {
        var o = s.Ref;
        if (o is T t) return t;
        if (o == null) return default!;
        return (T)Interpreter.AdaptForNative(o, typeof(T))!;
    }

    // A native struct argument (the slot holds its box).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Val<T>(in Slot s) where T : struct => s.Ref is T v ? v : default;

    // A nullable argument: null or the boxed underlying value.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? Nullable<T>(in Slot s) where T : struct => s.Ref is T v ? v : null;

    // A struct receiver, by reference into its box so calls mutate the location.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref T Self<T>(object? self) where T : struct => ref Unsafe.Unbox<T>(self ?? throw new NullReferenceException());

    // A reference result: adaptor objects unwrap to their script object. A boxed script struct
    // stays the box the native side holds, as a reference-typed result is read natively.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slot Ret(object? o) => new() { Ref = o is IScriptInstance ? Interpreter.UnwrapFromNative(o, copy: false) : o };

    // A reference result of a sealed type that is never an adaptor.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slot Ref(object? o) => new() { Ref = o };

    // A struct or nullable result, boxed as the slot holds it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slot Box(object? o) => new() { Ref = o };

    // A struct result of a direct stub: written into the lent box when it is one of T (the
    // interpreter may offer a box it holds from an earlier call), else boxed anew.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Into<T>(ref Slot at, object? box, T v) where T : struct
    {
        if (box is T)
        {
            Unsafe.Unbox<T>(box) = v;
            // A slot that still holds the box (the last result built in it) needs no new
            // reference, and so no write barrier.
            if (ReferenceEquals(at.Ref, box)) at.Bits = 0;
            else at = new Slot { Ref = box };
        }
        else at = new Slot { Ref = v };
    }

    // A fused operation of the interpreter on an int property's value, applied times times as
    // the property's setter would store it each time (a PropertyUpdate's op). Sums and
    // differences wrap as the repeated 32-bit operation does, so they take one step.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Combine(int op, long x, long y, int times)
    {
        if (times == 1) return Fusion.Binary(op, x, y);
        return CombineTimes(op, x, y, times);
    }

    private static long CombineTimes(int op, long x, long y, int times)
    {
        if (op == Fusion.Add) return (int)((int)x + (long)(int)y * times);
        if (op == Fusion.Sub) return (int)((int)x - (long)(int)y * times);
        for (; times > 0; times--) x = (int)Fusion.Binary(op, x, y);
        return x;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slot Int(long v) => new() { Bits = v };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slot Bool(bool v) => new() { Bits = v ? 1 : 0 };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slot Real(double v) => Slot.FromDouble(v);
}
