using System.Runtime.CompilerServices;

namespace ScriptVM;

// FDictTry (DictionaryFusion): TryGetValue into a number local, with the branch on its result.
public sealed partial class Interpreter
{
    // The receiver and key are on the stack; ip is the call's position. A receiver of another type
    // pushes the address as the load would and goes on to the call as translated. Returns the next
    // instruction.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int DictionaryTry(in Instr ins, ref int sp, int fb, int ip)
    {
        var s = Stack;
        var site = Unsafe.As<DictionaryTrySite>(ins.O!);
        var recv = s[sp - 2].Ref;
        if (recv == null || ScriptObject.MethodTableOf(recv) != site.Site.DeclaringHandle)
        {
            s[sp++] = new Slot { Ref = s, Bits = fb + ins.A };
            return ip;
        }
        // Failures and re-entries (a script comparer) see the call's own position.
        _ip = ip + 1;
        _frameStack[Depth - 1].Ip = ip + 1;
        Sp = sp;
        bool found = site.TryGet(recv, in s[sp - 1], out var value);
        s[fb + ins.A] = value;
        sp -= 2;
        Sp = sp;
        switch (ins.B)
        {
            case DictionaryFusion.TryBrTrue: return found ? (int)ins.L : ip + 2;
            case DictionaryFusion.TryBrFalse: return found ? ip + 2 : (int)ins.L;
            default: s[sp++] = new Slot { Bits = found ? 1 : 0 }; return ip + 1;
        }
    }
}
