using System.Runtime.CompilerServices;

namespace ScriptVM;

// FDictTry, FDictSet (DictionaryFusion): TryGetValue into a number local, with the branch on its
// result; the indexer set.
public sealed partial class Interpreter
{
    // A receiver of another type takes the instructions as translated: the loads this step stands
    // for are made and the code goes on after them. Returns the next instruction.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int DictionaryTry(in Instr ins, ref int sp, int fb, int ip)
    {
        var s = Stack;
        var site = Unsafe.As<DictionaryTrySite>(ins.O!);
        bool pushed = site.From == DictionaryFusion.KeyStack;
        var recv = pushed ? s[sp - 2].Ref : s[fb + site.Receiver].Ref;
        if (recv == null || ScriptObject.MethodTableOf(recv) != site.Site.DeclaringHandle)
        {
            if (pushed)
            {
                s[sp++] = new Slot { Ref = s, Bits = fb + ins.A };
                return ip;
            }
            s[sp++] = s[fb + site.Receiver];
            s[sp++] = s[fb + site.Key];
            return ip + 1;
        }
        // Failures and re-entries (a script comparer) see the call's own position.
        int next = site.Call + 1;
        _ip = next;
        _frameStack[Depth - 1].Ip = next;
        Sp = sp;
        bool found;
        Slot value;
        if (pushed)
        {
            found = site.Steps.TryGet(recv, in s[sp - 1], out value);
            sp -= 2;
            Sp = sp;
        }
        else
        {
            var key = site.From == DictionaryFusion.KeyLocal ? s[fb + site.Key] : new Slot { Bits = Fusion.Binary(site.KeyOp, s[fb + site.Key].Bits, site.KeyConstant) };
            if (site.Pushes)
            {
                s[sp++] = s[fb + site.Receiver];
                s[sp++] = key;
                Sp = sp;
            }
            found = site.Steps.TryGet(recv, in key, out value);
        }
        s[fb + ins.A] = value;
        switch (site.Mode)
        {
            case DictionaryFusion.TryBrTrue: return found ? site.Target : next + 1;
            case DictionaryFusion.TryBrFalse: return found ? next + 1 : site.Target;
            default: s[sp++] = new Slot { Bits = found ? 1 : 0 }; return next;
        }
    }

    // FDictUpsert: one lookup for the TryGetValue and the set of the same key. A receiver of another
    // type, or a dictionary with a comparer of its own, takes the TryGetValue step as it was.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int DictionaryUpsert(in Instr ins, ref int sp, int fb, int ip)
    {
        var s = Stack;
        var upsert = Unsafe.As<DictionaryUpsertSite>(ins.O!);
        var site = upsert.Try;
        var recv = s[fb + site.Receiver].Ref;
        if (recv == null || ScriptObject.MethodTableOf(recv) != site.Site.DeclaringHandle || !site.Steps.Plain(recv))
            return DictionaryTry(ins with { Op = Op.FDictTry, O = site }, ref sp, fb, ip);
        // A failure (a null key) is the TryGetValue's.
        int next = site.Call + 1;
        _ip = next;
        _frameStack[Depth - 1].Ip = next;
        Sp = sp;
        var key = site.From == DictionaryFusion.KeyLocal ? s[fb + site.Key] : new Slot { Bits = Fusion.Binary(site.KeyOp, s[fb + site.Key].Bits, site.KeyConstant) };
        site.Steps.Upsert(recv, in key, s, fb, ins.A, upsert);
        return upsert.Next;
    }

    // FDictSet at the setter's position, or at the combine of two locals that computes its value
    // (A and L as FBinVV's). A receiver of another type takes the general call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int DictionarySet(in Instr ins, ref int sp, int fb, int ip)
    {
        var s = Stack;
        var site = Unsafe.As<DictionarySetSite>(ins.O!);
        int next = site.Call + 1, at = site.Computed ? sp - 2 : sp - 3;
        var recv = s[at].Ref;
        if (recv == null || ScriptObject.MethodTableOf(recv) != site.Site.DeclaringHandle)
        {
            if (site.Computed)
            {
                s[sp++] = new Slot { Bits = Fusion.Binary(ins.A >>> 24, s[fb + (ins.A & 0xffffff)].Bits, s[fb + (int)ins.L].Bits) };
                return ip + 2;
            }
            _frameStack[Depth - 1].Ip = next;
            CallNative(site.Site, ref sp);
            return next;
        }
        _ip = next;
        _frameStack[Depth - 1].Ip = next;
        Sp = sp;
        if (site.Computed) site.Steps.Set(recv, in s[sp - 1], new Slot { Bits = Fusion.Binary(ins.A >>> 24, s[fb + (ins.A & 0xffffff)].Bits, s[fb + (int)ins.L].Bits) });
        else site.Steps.Set(recv, in s[sp - 2], in s[sp - 1]);
        sp = at;
        Sp = sp;
        return next;
    }
}
