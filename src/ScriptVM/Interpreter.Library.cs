namespace ScriptVM;

// Library calls with a path of their own beside the general native call.
public sealed partial class Interpreter
{
    // CallNStore: the receiver must be exactly the stub's type (else the general call runs, and
    // the store after it); the result goes into the local the store names.
    private bool CallNStore(ref Instr ins, int sp, int fb)
    {
        var site = (NativeSite)ins.O!;
        int b = sp - ins.A;
        var s = Stack;
        var recv = s[b].Ref;
        if (recv is Slot[] or FieldsLocation && site.DeclaringType.Kind == SlotKind.NStruct) recv = Refs.SlotAt(s[b]).Ref;
        if (recv == null || ScriptObject.MethodTableOf(recv) != site.DeclaringHandle) return false;
        IntoLocal(site, recv, s, b + 1, fb + (int)ins.L, ins.L);
        return true;
    }

    // A constrained interface call on a library struct in a local (a foreach's Dispose) runs the
    // struct's own stub on the local's box, without reflection or a copy.
    private bool CallStructStub(ConstrainedSite cs, int ri, ref int sp)
    {
        var impl = Volatile.Read(ref cs.ImplementationFound) ? cs.Implementation : FindImplementation(cs);
        if (impl?.Stub is not { } stub) return false;
        var s = Stack;
        var at = s[ri];
        var box = Refs.IsSlot(at) ? Refs.SlotAt(at).Ref : null;
        if (box == null || box.GetType() != cs.Type.Clr) return false;
        Sp = sp;
        var r = stub(box, s, ri + 1);
        cs.ClearsReceiver?.Invoke(box);
        sp = ri;
        if (impl.ReturnType.Kind != SlotKind.Void) s[sp++] = r;
        Sp = sp;
        return true;
    }

    private NativeSite? FindImplementation(ConstrainedSite cs)
    {
        NativeSite? found = null;
        var m = cs.Native!.Method;
        var clr = cs.Type.Clr;
        if (clr.IsValueType && !clr.ContainsGenericParameters && m is System.Reflection.MethodInfo && m.DeclaringType is { IsInterface: true } iface)
        {
            var map = clr.GetInterfaceMap(iface);
            int k = Array.IndexOf(map.InterfaceMethods, m);
            if (k >= 0 && map.TargetMethods[k].DeclaringType == clr)
            {
                var site = new NativeSite(Domain.Types, map.TargetMethods[k], false);
                if (site.Stub != null) found = site;
            }
        }
        cs.Implementation = found;
        Volatile.Write(ref cs.ImplementationFound, true);
        return found;
    }

    // CallNLocal: the receiver is a local (or the box of a struct local) of exactly the stub's
    // type; anything else loads it as the load would and runs the call as translated. Returns the
    // next instruction.
    private int CallNLocal(ref Instr ins, ref int sp, int fb, int ip)
    {
        var site = (NativeSite)ins.O!;
        var s = Stack;
        int flags = ins.B;
        int skip = 0;
        if ((flags & LibraryFusion.CallLocalPushFirst) != 0)
        {
            s[sp++] = s[fb + (flags >> 8)];
            skip = 1;
        }
        var recv = s[fb + ins.A].Ref;
        if (recv == null || ((flags & LibraryFusion.CallLocalExact) != 0 ? ScriptObject.As(recv) != null : ScriptObject.MethodTableOf(recv) != site.DeclaringHandle))
        {
            s[sp++] = (flags & LibraryFusion.CallLocalAddress) != 0 ? new Slot { Ref = s, Bits = fb + ins.A } : s[fb + ins.A];
            return ip + skip;
        }
        int next = ip + skip + 1;
        _frameStack[Depth - 1].Ip = next;
        Sp = sp;
        switch (flags & 7)
        {
            case LibraryFusion.CallLocalPush:
            {
                var r = site.Stub!(recv, s, sp);
                s[sp++] = r;
                break;
            }
            case LibraryFusion.CallLocalVoid: site.Stub!(recv, s, sp); break;
            case LibraryFusion.CallLocalBrTrue: return site.Stub!(recv, s, sp).Bits != 0 ? (int)ins.L : next + 1;
            case LibraryFusion.CallLocalSt: s[fb + (int)ins.L] = site.Stub!(recv, s, sp); return next + 1;
            case LibraryFusion.CallLocalStN: s[fb + (int)ins.L] = new Slot { Bits = site.Stub!(recv, s, sp).Bits }; return next + 1;
            case LibraryFusion.CallLocalInto: IntoLocal(site, recv, s, sp, fb + (int)ins.L, ins.L); return next + 1;
            case LibraryFusion.CallLocalBrCmp:
            {
                long y = site.Stub!(recv, s, sp).Bits;
                sp--;
                return Fusion.Compare((int)(ins.L >> 32), s[sp].Bits, y) ? (int)ins.L : next + 1;
            }
        }
        Sp = sp;
        return next;
    }
}
