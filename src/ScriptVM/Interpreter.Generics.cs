using System.Collections;

namespace ScriptVM;

// A call of Equals/GetHashCode/Compare on a default comparer of T: the comparer it stands for, the
// member, T's type code (Object for strings and script types), and the native call made on any
// other receiver.
internal sealed record ComparerSite(object Default, PrimitiveMember Member, TypeCode Code, Instr[] Fallback);

// FPrimCallBr: the primitive call, then a branch to Target when its result compares (a Fusion
// comparison code) with the constant K.
internal sealed record PrimitiveBranchSite(ConstrainedSite Site, int Compare, long K, int Target);

public sealed partial class Interpreter
{
    // The default comparer's answer on the slots; -1 when the receiver is another comparer.
    private int ComparerCall(ComparerSite site, int sp)
    {
        int argc = site.Member == PrimitiveMember.GetHashCode ? 2 : 3;
        int b = sp - argc;
        if (!ReferenceEquals(Stack[b].Ref, site.Default)) return -1;
        Slot r;
        if (site.Code != TypeCode.Object) r = PrimitiveCall(site.Member, site.Code, Stack[b + 1], Stack[sp - 1]);
        else
        {
            object? x = Stack[b + 1].Ref, y = Stack[sp - 1].Ref;
            r = site.Member switch
            {
                PrimitiveMember.Equals => new Slot { Bits = ((IEqualityComparer)site.Default).Equals(x, y) ? 1 : 0 },
                PrimitiveMember.GetHashCode => new Slot { Bits = ((IEqualityComparer)site.Default).GetHashCode(x!) },
                _ => new Slot { Bits = ((IComparer)site.Default).Compare(x, y) },
            };
        }
        Stack[b] = r;
        return b + 1;
    }
}

public sealed partial class Interpreter
{
    // A primitive's Equals(object): true only for a boxed value of the same type that compares
    // equal as the primitive's own Equals does (NaN equals NaN).
    private static bool EqualsBoxed(TypeCode code, in Slot self, object? other) => code switch
    {
        TypeCode.Int32 => other is int v && v == (int)self.Bits,
        TypeCode.Int64 => other is long v && v == self.Bits,
        TypeCode.Double => other is double v && self.R8.Equals(v),
        TypeCode.Single => other is float v && ((float)self.R8).Equals(v),
        TypeCode.Boolean => other is bool v && v == (self.Bits != 0),
        TypeCode.Char => other is char v && v == (char)self.Bits,
        TypeCode.SByte => other is sbyte v && v == (sbyte)self.Bits,
        TypeCode.Byte => other is byte v && v == (byte)self.Bits,
        TypeCode.Int16 => other is short v && v == (short)self.Bits,
        TypeCode.UInt16 => other is ushort v && v == (ushort)self.Bits,
        TypeCode.UInt32 => other is uint v && v == (uint)self.Bits,
        TypeCode.UInt64 => other is ulong v && v == (ulong)self.Bits,
        _ => throw new InvalidProgramException("not a primitive: " + code),
    };
}

public sealed partial class Interpreter
{
    // FPrimCall: the primitive member on a local's value and a local or constant argument.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private Slot PrimitiveOnLocal(in Instr ins, int fb)
    {
        var site = (ConstrainedSite)ins.O!;
        var arg = ins.B >= 0 ? Stack[fb + ins.B] : new Slot { Bits = ins.L };
        return PrimitiveResult(site, Stack[fb + (ins.A & 0xffffff)], arg);
    }

    // The primitive call, with int's CompareTo and Equals (what generic code over int calls most)
    // answered before the general path's switches on the type and the member.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Slot PrimitiveResult(ConstrainedSite site, in Slot self, in Slot arg)
    {
        if (site.Code == TypeCode.Int32)
        {
            if (site.Primitive == PrimitiveMember.CompareTo) return new Slot { Bits = ((int)self.Bits).CompareTo((int)arg.Bits) };
            if (site.Primitive == PrimitiveMember.Equals) return new Slot { Bits = (int)self.Bits == (int)arg.Bits ? 1 : 0 };
        }
        return PrimitiveCall(site.Primitive, site.Code, self, arg);
    }
}

public sealed partial class Interpreter
{
    // FPrimCallBr: the next instruction's position.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int PrimitiveBranch(in Instr ins, int fb, int ip)
    {
        var br = (PrimitiveBranchSite)ins.O!;
        var arg = ins.B >= 0 ? Stack[fb + ins.B] : new Slot { Bits = ins.L };
        long r = PrimitiveResult(br.Site, Stack[fb + (ins.A & 0xffffff)], arg).Bits;
        return Fusion.Compare(br.Compare, (int)r, br.K) ? br.Target : ip + (ins.A >>> 24);
    }
}
