using System.Runtime.CompilerServices;

namespace ScriptVM;

// Typed moves between slots and the runtime values of library generics, without boxing: each
// instantiation over a primitive folds to one conversion, a reference type argument does what the
// reflected path does (adaptors, proxies and bridged delegates going out, unwrapped objects and
// copied script structs coming back).
internal static class SlotConv
{
    // Whether T's values cross as these conversions handle them (primitives other than native
    // ints, and reference types); anything else keeps the reflected path.
    public static bool Handles(Type t) => !t.IsValueType || (t.IsPrimitive && t != typeof(nint) && t != typeof(nuint));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(in Slot s)
    {
        if (typeof(T) == typeof(int)) { var v = (int)s.Bits; return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = s.Bits; return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = s.Bits != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)s.R8; return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { var v = s.R8; return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(char)) { var v = (char)s.Bits; return Unsafe.As<char, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = (byte)s.Bits; return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { var v = (sbyte)s.Bits; return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(short)) { var v = (short)s.Bits; return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { var v = (ushort)s.Bits; return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(uint)) { var v = (uint)s.Bits; return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { var v = (ulong)s.Bits; return Unsafe.As<ulong, T>(ref v); }
        var o = s.Ref;
        if (o is T || o == null) return (T)o!;
        return (T)Interpreter.AdaptForNative(o, typeof(T))!;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slot Write<T>(T v)
    {
        if (typeof(T) == typeof(int)) return new Slot { Bits = Unsafe.As<T, int>(ref v) };
        if (typeof(T) == typeof(long)) return new Slot { Bits = Unsafe.As<T, long>(ref v) };
        if (typeof(T) == typeof(bool)) return new Slot { Bits = Unsafe.As<T, bool>(ref v) ? 1 : 0 };
        if (typeof(T) == typeof(float)) return Slot.FromDouble(Unsafe.As<T, float>(ref v));
        if (typeof(T) == typeof(double)) return Slot.FromDouble(Unsafe.As<T, double>(ref v));
        if (typeof(T) == typeof(char)) return new Slot { Bits = Unsafe.As<T, char>(ref v) };
        if (typeof(T) == typeof(byte)) return new Slot { Bits = Unsafe.As<T, byte>(ref v) };
        if (typeof(T) == typeof(sbyte)) return new Slot { Bits = Unsafe.As<T, sbyte>(ref v) };
        if (typeof(T) == typeof(short)) return new Slot { Bits = Unsafe.As<T, short>(ref v) };
        if (typeof(T) == typeof(ushort)) return new Slot { Bits = Unsafe.As<T, ushort>(ref v) };
        if (typeof(T) == typeof(uint)) return new Slot { Bits = (int)Unsafe.As<T, uint>(ref v) };
        if (typeof(T) == typeof(ulong)) return new Slot { Bits = (long)Unsafe.As<T, ulong>(ref v) };
        object? o = v;
        // A script object is never an adaptor's native side: only a struct needs its copy.
        if (o is ScriptObject so) return new Slot { Ref = so.Type.IsValueKind ? so.Clone() : so };
        return new Slot { Ref = o is IScriptInstance ? Interpreter.UnwrapFromNative(o) : o };
    }

    // A reference read into an object- or interface-typed location: a boxed script struct stays
    // the box native code holds (a call through it changes that box), only adaptors unwrap.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Slot Shared(object? o) => new() { Ref = o is IScriptInstance ? Interpreter.UnwrapFromNative(o, copy: false) : o };
}
