/*
 * Converts the number in an interpreter slot in place, or compares two slots without changing
 * them; it holds no state of its own. The source kind is passed in: 0 means an int in the low 32
 * bits of Bits, 2 a double in R8, anything else a 64-bit integer in Bits. Conv wraps where ConvOvf
 * throws, and both leave a uint result as the int with the same bits, so later steps can read it
 * as a 32-bit value.
 */
namespace ScriptVM;

// Conversions and comparisons, written as C# casts so they behave exactly like the compiled
// code the script was built as (conv.* on the same runtime).
internal static class Arith
{
    public static void Conv(ref Slot v, int target, int from)
    {
        if (from == 2)
        {
            double d = v.R8;
            switch (target)
            {
                case ConvTarget.I1: v.Bits = (sbyte)d; return;
                case ConvTarget.I2: v.Bits = (short)d; return;
                case ConvTarget.I4: v.Bits = (int)d; return;
                case ConvTarget.I8: v.Bits = (long)d; return;
                case ConvTarget.U1: v.Bits = (byte)d; return;
                case ConvTarget.U2: v.Bits = (ushort)d; return;
                // A uint is stored as the int with the same bits: 3000000000 becomes -1294967296.
                case ConvTarget.U4: v.Bits = (int)(uint)d; return;
                case ConvTarget.U8: v.Bits = (long)(ulong)d; return;
                // Rounds to float precision, then widens again, because R8 holds floats as
                // doubles.
                case ConvTarget.R4: v.R8 = (float)d; return;
                // R8 and RUn end here: the value is a double already and stays as it is.
                default: return;
            }
        }
        // An int source is cut to its low 32 bits and sign-extended, so the cases below share one
        // long.
        long x = from == 0 ? (int)v.Bits : v.Bits;
        switch (target)
        {
            case ConvTarget.I1: v.Bits = (sbyte)x; return;
            case ConvTarget.I2: v.Bits = (short)x; return;
            case ConvTarget.I4: v.Bits = (int)x; return;
            case ConvTarget.I8: v.Bits = x; return;
            case ConvTarget.U1: v.Bits = (byte)x; return;
            case ConvTarget.U2: v.Bits = (ushort)x; return;
            case ConvTarget.U4: v.Bits = (int)(uint)x; return;
            // An int source is zero-extended here but sign-extended for I8: -1 gives 4294967295
            // here and -1 there.
            case ConvTarget.U8: v.Bits = from == 0 ? (long)(uint)x : x; return;
            case ConvTarget.R4: v.R8 = (float)x; return;
            case ConvTarget.R8: v.R8 = x; return;
            case ConvTarget.RUn: v.R8 = from == 0 ? (uint)x : (double)(ulong)x; return;
        }
    }

    /// <summary>
    /// Throws OverflowException when the value does not fit the target; the slot is assigned after
    /// the cast succeeds, so a failure leaves it unchanged.
    /// </summary>
    public static void ConvOvf(ref Slot v, int target, int from, bool unsignedSource)
    {
        checked
        {
            if (from == 2)
            {
                double d = v.R8;
                // The fraction is dropped before the range check, so 127.9 fits I1 as 127 while
                // 128.0 throws, as NaN does. For U4 and U8 the inner cast checks the range and the
                // outer one just reinterprets the bits.
                v.Bits = target switch
                {
                    ConvTarget.I1 => (sbyte)d,
                    ConvTarget.I2 => (short)d,
                    ConvTarget.I4 => (int)d,
                    ConvTarget.I8 => (long)d,
                    ConvTarget.U1 => (byte)d,
                    ConvTarget.U2 => (ushort)d,
                    ConvTarget.U4 => unchecked((int)checked((uint)d)),
                    ConvTarget.U8 => unchecked((long)checked((ulong)d)),
                    _ => v.Bits,
                };
                return;
            }
            if (unsignedSource)
            {
                // Reinterpreting has to be unchecked, or negative bits would throw here. An int -1
                // becomes 4294967295, which then overflows I4 but fits I8.
                ulong u = from == 0 ? unchecked((uint)(int)v.Bits) : unchecked((ulong)v.Bits);
                v.Bits = target switch
                {
                    ConvTarget.I1 => (sbyte)u,
                    ConvTarget.I2 => (short)u,
                    ConvTarget.I4 => (int)u,
                    ConvTarget.I8 => (long)u,
                    ConvTarget.U1 => (byte)u,
                    ConvTarget.U2 => (ushort)u,
                    ConvTarget.U4 => unchecked((int)checked((uint)u)),
                    _ => unchecked((long)u),
                };
                return;
            }
            // This cast is checked as well, so it relies on an int slot holding its value
            // sign-extended in Bits.
            long x = from == 0 ? (int)v.Bits : v.Bits;
            v.Bits = target switch
            {
                ConvTarget.I1 => (sbyte)x,
                ConvTarget.I2 => (short)x,
                ConvTarget.I4 => (int)x,
                ConvTarget.I8 => x,
                ConvTarget.U1 => (byte)x,
                ConvTarget.U2 => (ushort)x,
                ConvTarget.U4 => unchecked((int)checked((uint)x)),
                _ => unchecked((long)checked((ulong)x)),
            };
        }
    }

    public static bool Compare(in Slot a, in Slot b, int codeAndDomain)
    {
        // The low two bits select the domain and the rest is the comparison code: 13 splits into
        // domain 1 and code 3.
        int dom = codeAndDomain & 3, code = codeAndDomain >> 2;
        switch (dom)
        {
            case CmpDomain.Int32:
            {
                int x = (int)a.Bits, y = (int)b.Bits;
                // The Un codes compare the same bits as unsigned: -1 is less than 1 under Lt, but
                // not under the unsigned form, where it is 4294967295.
                uint ux = (uint)x, uy = (uint)y;
                return code switch
                {
                    CmpCode.Eq => x == y, CmpCode.NeUn => x != y,
                    CmpCode.Ge => x >= y, CmpCode.GeUn => ux >= uy,
                    CmpCode.Gt => x > y, CmpCode.GtUn => ux > uy,
                    CmpCode.Le => x <= y, CmpCode.LeUn => ux <= uy,
                    CmpCode.Lt => x < y, _ => ux < uy,
                };
            }
            case CmpDomain.Int64:
            {
                long x = a.Bits, y = b.Bits;
                ulong ux = (ulong)x, uy = (ulong)y;
                return code switch
                {
                    CmpCode.Eq => x == y, CmpCode.NeUn => x != y,
                    CmpCode.Ge => x >= y, CmpCode.GeUn => ux >= uy,
                    CmpCode.Gt => x > y, CmpCode.GtUn => ux > uy,
                    CmpCode.Le => x <= y, CmpCode.LeUn => ux <= uy,
                    CmpCode.Lt => x < y, _ => ux < uy,
                };
            }
            case CmpDomain.Float:
            {
                double x = a.R8, y = b.R8;
                // The Un codes negate the opposite ordered test, so they hold when either side is
                // NaN: NaN against 1 gives false for Ge and true for GeUn.
                return code switch
                {
                    CmpCode.Eq => x == y, CmpCode.NeUn => !(x == y),
                    CmpCode.Ge => x >= y, CmpCode.GeUn => !(x < y),
                    CmpCode.Gt => x > y, CmpCode.GtUn => !(x <= y),
                    CmpCode.Le => x <= y, CmpCode.LeUn => !(x > y),
                    CmpCode.Lt => x < y, _ => !(x >= y),
                };
            }
            default:
            {
                // Slots outside the numeric domains have no order: they match when both Ref and
                // Bits agree, and any code but Eq asks for a difference.
                bool same = ReferenceEquals(a.Ref, b.Ref) && a.Bits == b.Bits;
                return code == CmpCode.Eq ? same : !same;
            }
        }
    }
}
