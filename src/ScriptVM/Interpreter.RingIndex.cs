using System.Runtime.CompilerServices;

namespace ScriptVM;

// FRingElem (RingIndexFusion): a reference array local's element at an int local modulo its length.
public sealed partial class Interpreter
{
    // A: the array's local, B: the index's, L: the local the element is stored into (or -1: pushed).
    // ip is just past the step. Returns the next instruction.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int RingElement(in Instr ins, ref int sp, int fb, int ip)
    {
        var s = Stack;
        if (s[fb + ins.A].Ref is object?[] { Length: > 0 } arr && (int)s[fb + ins.B].Bits % arr.Length is >= 0 and var at)
        {
            if (ins.L < 0)
            {
                s[sp++] = new Slot { Ref = arr[at] };
                return ip + 6;
            }
            s[fb + (int)ins.L] = new Slot { Ref = arr[at] };
            return ip + 7;
        }
        s[sp++] = s[fb + ins.A];
        s[sp++] = s[fb + ins.B];
        return ip + 1;
    }
}
