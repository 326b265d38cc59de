/*
 * Turns an IL conversion into one Instr, replacing the source type on the simulated stack with the
 * result type.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// Numeric conversions (conv.*, conv.ovf.*).
internal sealed partial class Translator
{
    /// <summary>
    /// The caller's result overrides the stack type derived from target; targets narrower than 64
    /// bits otherwise become St.I4.
    /// </summary>
    private Instr Conv(CilOp c, int target, St? result = null)
    {
        var src = Pop();
        var name = c.ToString();
        bool ovf = name.Contains("Ovf");
        bool un = name.EndsWith("_Un");
        Push(result ?? target switch
        {
            ConvTarget.I8 or ConvTarget.U8 => St.I8,
            ConvTarget.R4 => St.R4,
            ConvTarget.R8 or ConvTarget.RUn => St.R8,
            _ => St.I4,
        });
        // B tells the source form: 0 for 32-bit, 2 for float, 1 for the rest.
        int from = src switch { St.I4 => 0, St.R4 or St.R8 => 2, _ => 1 };
        // A managed address (or a fixed string) becoming an unmanaged pointer.
        if (src is St.Ref or St.Obj && !ovf && result == St.I)
        {
            // Overwrites the St.I just pushed, so later arithmetic takes the pointer path.
            _stack[^1] = St.Ptr;
            return new Instr { Op = Op.ToPointer };
        }
        if (src is St.Obj or St.Ref or St.Val)
            throw new ScriptUnsupportedException(_method.FullName, "pointers (converting an address to an integer)");
        // The _Un suffix matters only with Ovf; Conv_R_Un stays Op.Conv, distinguished by its
        // target.
        return new Instr { Op = ovf ? (un ? Op.ConvOvfUn : Op.ConvOvf) : Op.Conv, A = target, B = from };
    }
}

internal static class ConvTarget
{
    public const int I1 = 0, I2 = 1, I4 = 2, I8 = 3, U1 = 4, U2 = 5, U4 = 6, U8 = 7, R4 = 8, R8 = 9, RUn = 10;
}
