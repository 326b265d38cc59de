using System.Runtime.CompilerServices;

namespace ScriptVM;

// The struct superinstructions (StructFusion). The element forms handle an array of script
// structs with the index in range; anything else runs the original instructions, which fail
// where they would have.
public sealed partial class Interpreter
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private object?[]? ElementArray(in Instr ins, int fb, out int i)
    {
        var r = Stack[fb + ins.A].Ref;
        i = (int)Stack[fb + ins.B].Bits;
        if (r == null || r.GetType() != typeof(object[])) return null;
        var arr = Unsafe.As<object?[]>(r);
        return (uint)i < (uint)arr.Length ? arr : null;
    }

    // Pushes the element's address at sp.
    private bool ElementAddress(in Instr ins, int fb, int sp)
    {
        var arr = ElementArray(in ins, fb, out int i);
        if (arr == null) return false;
        Stack[sp] = new Slot { Ref = arr, Bits = i };
        return true;
    }

    // Pushes the element's field at sp: a number, or a struct value read in place (a default one
    // gets its box in the field, as LdFldVal does).
    private bool ElementField(in Instr ins, int fb, int sp)
    {
        var arr = ElementArray(in ins, fb, out int i);
        if (arr == null) return false;
        var f = Unsafe.As<ScriptField>(ins.O!);
        var e = arr[i];
        if (e is not ScriptObject o)
        {
            if (e != null) return false;
            arr[i] = o = (ScriptObject)ValueMarshal.DefaultRef(f.DeclaringType)!;
        }
        ref var s = ref o.Fields[(int)ins.L];
        if (ins.Op == Op.FLdElemFldNum) Stack[sp] = new Slot { Bits = s.Bits };
        else
        {
            s.Ref ??= ValueMarshal.DefaultRef(f.FieldType);
            Stack[sp] = s;
        }
        return true;
    }

    // A struct local's number field G, or its struct field F's (a default value's fields read 0):
    // the number, read without boxes being made for default values.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private long LocalFieldBits(in Instr ins, int fb)
    {
        var o = ScriptObject.As(Stack[fb + ins.A].Ref);
        int f = (int)(ins.L >> 32) - 1;
        if (f >= 0) o = ScriptObject.As(o?.Fields[f].Ref);
        return o == null ? 0 : o.Fields[(int)ins.L].Bits;
    }

    // ps[i].F.G op= operand, on an element of a script struct array.
    private bool UpdateElementField(in Instr ins, int fb)
    {
        var arr = ElementArray(in ins, fb, out int i);
        if (arr == null) return false;
        var path = Unsafe.As<FieldPathUpdate>(ins.O!);
        var e = arr[i];
        if (e is not ScriptObject o)
        {
            if (e != null) return false;
            arr[i] = o = (ScriptObject)ValueMarshal.DefaultRef(path.Outer.DeclaringType)!;
        }
        ref var outer = ref o.Fields[path.Outer.Index];
        if (outer.Ref is not ScriptObject inner)
        {
            if (outer.Ref != null) return false;
            outer.Ref = inner = (ScriptObject)ValueMarshal.DefaultRef(path.Outer.FieldType)!;
        }
        ref readonly var u = ref path.Inner;
        ref var s = ref inner.Fields[u.A & 0xffffff];
        s = new Slot { Bits = LeafProgram.Binary((Op)(u.A >>> 24), s.Bits, u.B < 0 ? u.L : Stack[fb + u.B].Bits) };
        return true;
    }

    // field op= operand, on the field of the struct or object owner refers to.
    private void UpdateField(in Instr ins, in Slot owner, long operand)
    {
        var f = Unsafe.As<ScriptField>(ins.O!);
        var o = ScriptObject.As(owner.Ref) ?? FieldOwner(owner, f.DeclaringType);
        ref var s = ref o.Fields[ins.A & 0xffffff];
        s = new Slot { Bits = LeafProgram.Binary((Op)(ins.A >>> 24), s.Bits, operand) };
    }

    // i += k, then i compared with a.Length: the next position. The step wraps as the 32-bit add
    // does; a null array leaves the test (four instructions on) to fail as itself.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int StepLengthLoop(in Instr ins, int fb, int ip)
    {
        ref Slot v = ref Stack[fb + (ins.B & 0xffffff)];
        long x = (int)v.Bits + (int)ins.L;
        v = new Slot { Bits = x };
        if (Stack[fb + (int)(ins.L >> 32)].Ref is not Array a) return ip + 3;
        return Fusion.Compare(ins.B >>> 24, x, a.Length) ? ins.A : ip + 8;
    }
}
