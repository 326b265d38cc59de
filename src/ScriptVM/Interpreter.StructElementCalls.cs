using System.Runtime.CompilerServices;

namespace ScriptVM;

public sealed partial class Interpreter
{
    // FStructElemCall: the callee's push or pop on the receiver's fields, as its own code would
    // store and load the element (the pushed value copied into the element's box, or a copy of it;
    // the popped element copied into the result box for a CallInto caller, else a copy). Returns
    // the stack pointer after the call, or -1 before any effect when the real call must run (no
    // receiver of the callee's type, its type not ready, the array full or the stack empty). A pop
    // whose result the next instruction stores into a local's box copies into that box and steps
    // over the store (the instructions stepped over are in the result's top byte).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int StructElementCall(in Instr ins, int sp, int fb)
    {
        var site = Unsafe.As<StructElementSite>(ins.O!);
        int b = sp - ins.A;
        var stack = Stack;
        if (ScriptObject.As(stack[b].Ref) is not { } self || self.Type != site.Method.DeclaringType || !site.Method.TypeReady) return -1;
        var fields = self.Fields;
        if (fields[site.ArrayField].Ref is not object?[] items || items.GetType() != typeof(object[])) return -1;
        ref Slot countSlot = ref fields[site.CountField];
        int count = (int)countSlot.Bits;
        if (site.Shape == StructElementSite.Push)
        {
            if ((uint)count >= (uint)items.Length) return -1;
            var v = stack[b + 1].Ref;
            countSlot = new Slot { Bits = count + 1 };
            ref var element = ref items[count];
            if (!StoreIntoBox(element, v, site.Element)) element = ScriptObject.CloneValue(v);
            return b;
        }
        int at = count - 1;
        if ((uint)at >= (uint)items.Length) return -1;
        countSlot = new Slot { Bits = at };
        var e = items[at];
        if (site.StoreTo >= 0 && ScriptObject.As(e) is { } top && top.Type == site.Element
            && ScriptObject.As(stack[fb + site.StoreTo].Ref) is { } local && local.Type == site.Element)
        {
            if (!ReferenceEquals(local, top)) CopyInto(local, top);
            return b | 1 << 24;
        }
        if (site.Into && site.Flat && ScriptObject.As(e) is { } popped && popped.Type == site.Element)
        {
            var box = ResultBox(b, site.Element);
            popped.Fields.CopyTo(box.Fields);
            stack[b] = new Slot { Ref = box };
        }
        else stack[b] = new Slot { Ref = e == null ? ValueMarshal.DefaultRef(site.Element) : ScriptObject.CloneValue(e) };
        return b + 1;
    }
}
