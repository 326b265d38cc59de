using System.Runtime.CompilerServices;
using System.Text;

namespace ScriptVM;

// FAppendRun (AppendFusion): a statement's appends to a StringBuilder local, each overload called
// straight from its operand.
public sealed partial class Interpreter
{
    // A null builder loads as the load would, and the call as translated fails where it should.
    // Returns the next instruction.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int AppendRun(in Instr ins, ref int sp, int fb, int ip)
    {
        var s = Stack;
        var from = ins.B == AppendFusion.FromStack ? s[sp - 1] : s[fb + ins.A];
        if (from.Ref is not StringBuilder sb)
        {
            s[sp++] = from;
            if (ins.B != AppendFusion.FromPair) return ip;
            s[sp++] = s[fb + (int)ins.L];
            return ip + 1;
        }
        var site = (AppendRunSite)ins.O!;
        Sp = sp;
        foreach (ref readonly var step in site.Steps.AsSpan())
        {
            _ip = step.After;
            long bits = step.FromLocal ? s[fb + step.Local].Bits : step.Bits;
            sb = step.Kind switch
            {
                AppendKind.String => sb.Append(step.FromLocal ? (string?)s[fb + step.Local].Ref : step.Text),
                AppendKind.Char => sb.Append((char)bits),
                AppendKind.Int32 => sb.Append((int)bits),
                AppendKind.Int64 => sb.Append(bits),
                AppendKind.Boolean => sb.Append(bits != 0),
                AppendKind.Double => sb.Append(BitConverter.Int64BitsToDouble(bits)),
                _ => sb.Append((float)BitConverter.Int64BitsToDouble(bits)),
            };
        }
        if (site.Pushes) s[sp++] = new Slot { Ref = sb };
        return site.Next;
    }
}
