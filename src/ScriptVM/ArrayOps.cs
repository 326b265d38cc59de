/*
 * Moves single elements between one-dimensional runtime arrays and interpreter slots, choosing the
 * path by the array's runtime type. Load widens small integers into Bits and floats into R8, and
 * Store narrows them back. Object arrays and element types without a case of their own go through
 * ValueMarshal or Interpreter helpers, guided by the VType the caller passes.
 */
namespace ScriptVM;

// Element access on runtime arrays without boxing for the common element types.
internal static class ArrayOps
{
    public static Slot Load(Array arr, int i, VType t)
    {
        switch (arr)
        {
            case object?[] o:
            {
                var v = o[i];
                // An empty struct element gets its default on first read, and it is written back
                // so that later reads find the same object.
                if (v == null && t.IsValueKind) o[i] = v = ValueMarshal.DefaultRef(t);
                return new Slot { Ref = v };
            }
            case int[] a: return new Slot { Bits = a[i] };
            // The runtime lets a byte[] pattern take an sbyte[] (and short[] a ushort[], and either
            // an array of enums over them): the element type picks the extension.
            case byte[] a: return new Slot { Bits = arr.GetType() == typeof(byte[]) || !IsSigned(arr) ? a[i] : (sbyte)a[i] };
            case long[] a: return new Slot { Bits = a[i] };
            case double[] a: return Slot.FromDouble(a[i]);
            case float[] a: return Slot.FromDouble(a[i]);
            case bool[] a: return new Slot { Bits = a[i] ? 1 : 0 };
            case char[] a: return new Slot { Bits = a[i] };
            // The extension follows the real element type: bits 0xFFFF load as -1 from a short[]
            // and as 65535 from a ushort[].
            case short[] a: return new Slot { Bits = arr.GetType() == typeof(short[]) || IsSigned(arr) ? a[i] : (ushort)a[i] };
            default:
            {
                var v = arr.GetValue(i);
                if (v == null && t.IsValueKind) arr.SetValue(v = ValueMarshal.DefaultRef(t), i);
                return ValueMarshal.ToSlot(v, t);
            }
        }
    }

    /// <summary>
    /// GetTypeCode reports an enum's underlying type, so enums over sbyte or short count as signed.
    /// </summary>
    private static bool IsSigned(Array arr) => Type.GetTypeCode(arr.GetType().GetElementType()) is TypeCode.SByte or TypeCode.Int16;

    public static void Store(Array arr, int i, in Slot v, VType t)
    {
        switch (arr)
        {
            case object?[] o:
                // StoreIntoBox is offered the element's present box first; the element is replaced
                // when it returns false.
                if (!Interpreter.StoreIntoBox(o[i], v.Ref, t)) o[i] = Interpreter.ToNative(v, t, arr.GetType().GetElementType()!);
                return;
            case int[] a: a[i] = (int)v.Bits; return;
            // Keeps the low eight bits, so signedness needs no test here: -1 stores 0xFF in a
            // byte[] or an sbyte[] alike.
            case byte[] a: a[i] = (byte)v.Bits; return;
            case long[] a: a[i] = v.Bits; return;
            case double[] a: a[i] = v.R8; return;
            case float[] a: a[i] = (float)v.R8; return;
            case bool[] a: a[i] = v.Bits != 0; return;
            case char[] a: a[i] = (char)v.Bits; return;
            case short[] a: a[i] = (short)v.Bits; return;
            default:
                arr.SetValue(Interpreter.ToNative(v, arr.GetType().GetElementType()!.IsEnum ? t : t, arr.GetType().GetElementType()!), i);
                return;
        }
    }
}
