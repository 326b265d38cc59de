using System.Runtime.CompilerServices;

namespace ScriptVM;

// Native calls through direct stubs: the stub reads its arguments from the stack and leaves its
// result there, and a native struct result is written into a box that already exists (DirectCalls
// says which), so host math in a loop allocates nothing.
public sealed partial class Interpreter
{
    // Boxes lent to struct results, by the stack slot the result lands in; the value in one is
    // copied out by the native call that takes it before the slot can be written again. A slot
    // keeps the box its last result was built in.
    private object?[] _lentBoxes = [];

    // A static method or a constructor; returns the stack pointer after the call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CallDirect(in Instr ins, int sp, int fb) => RunDirect(in ins, sp, fb);

    // The body, inlined into the fused steps that end in the call (HostFusion).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int RunDirect(in Instr ins, int sp, int fb)
    {
        var site = Unsafe.As<NativeSite>(ins.O!); // always a NativeSite here
        _frameStack[Depth - 1].Ip = _ip;
        int a = sp - ins.A;
        Sp = sp;
        var s = Stack;
        if (ins.B == DirectCalls.NewBox) site.Direct!(null, s, a, null);
        else if (ins.B == DirectCalls.LentResult)
        {
            // The common struct result: the slot's kept box, looked up here rather than in BoxFor.
            var boxes = _lentBoxes;
            var box = (uint)a < (uint)boxes.Length ? boxes[a] : null;
            site.Direct!(null, s, a, box);
            if (!ReferenceEquals(s[a].Ref, box)) KeepLent(a, box);
        }
        else site.Direct!(null, s, a, BoxFor(in ins, a, fb));
        return site.HasResult ? a + 1 : a;
    }

    // An instance method: a receiver of the declaring type (a library object, or the box of a
    // struct local, changed in place) goes straight to the stub, which checks it; any other takes
    // the reflected path's receiver rules.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CallDirectThis(in Instr ins, int sp, int fb) => RunDirectThis(in ins, sp, fb);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int RunDirectThis(in Instr ins, int sp, int fb)
    {
        var site = Unsafe.As<NativeSite>(ins.O!); // always a NativeSite here
        _frameStack[Depth - 1].Ip = _ip;
        var s = Stack;
        int b = sp - ins.A;
        var recv = s[b].Ref;
        if (recv is Slot[] or FieldsLocation && site.DeclaringType.Kind == SlotKind.NStruct) recv = Refs.SlotAt(s[b]).Ref;
        Sp = sp;
        var box = ins.B == DirectCalls.NewBox ? null : BoxFor(in ins, b, fb);
        if (site.Direct!(recv, s, b + 1, box))
        {
            if (ins.B == DirectCalls.LentResult) KeepLent(b, box);
            return site.HasResult ? b + 1 : b;
        }
        CallNative(site, ref sp, baseCall: site.Method.IsVirtual);
        return sp;
    }

    // A struct constructor run on the address of a local (the slot below the arguments): the value
    // is built in the local's box, or in a new one the local then takes.
    private int CallDirectInit(in Instr ins, int sp)
    {
        var site = (NativeSite)ins.O!;
        _frameStack[Depth - 1].Ip = _ip;
        var s = Stack;
        int a = sp - ins.A;
        ref var local = ref s[(int)s[a - 1].Bits];
        Sp = sp;
        var offered = local.Ref;
        site.Direct!(null, s, a, offered);
        if (!ReferenceEquals(s[a].Ref, offered)) local = new Slot { Ref = s[a].Ref };
        return a - 1;
    }

    // A native struct field of the object (or struct box) on the stack; another owner (a script
    // object, a location to load) takes the general path.
    private int LdFldDirect(in Instr ins, int sp, int fb)
    {
        var site = (NativeFieldSite)ins.O!;
        var s = Stack;
        int b = sp - 1;
        var owner = s[b].Ref;
        if (owner is Slot[] or FieldsLocation && site.Field.DeclaringType!.IsValueType) owner = Refs.SlotAt(s[b]).Ref;
        var box = ins.B == DirectCalls.NewBox ? null : BoxFor(in ins, b, fb);
        if (site.Direct!(owner, s, sp, box))
        {
            if (ins.B == DirectCalls.LentResult) KeepLent(b, box);
            return sp;
        }
        NativeField(Op.LdFldN, site, ref sp);
        return sp;
    }

    private int LdSFldDirect(in Instr ins, int sp, int fb)
    {
        var site = (NativeFieldSite)ins.O!;
        Sp = sp;
        var box = ins.B == DirectCalls.NewBox ? null : BoxFor(in ins, sp, fb);
        site.Direct!(null, Stack, sp, box);
        if (ins.B == DirectCalls.LentResult) KeepLent(sp, box);
        return sp + 1;
    }

    // The box offered to a struct result: the one kept for its slot, or the local's or field's own.
    private object? BoxFor(in Instr ins, int slot, int fb)
    {
        if (ins.B == DirectCalls.IntoLocal) return Stack[fb + (int)ins.L].Ref;
        if (ins.B == DirectCalls.IntoField)
            return ScriptObject.As(Stack[slot - 1].Ref) is { } o && ins.L < o.Fields.Length ? o.Fields[(int)ins.L].Ref : null;
        var boxes = _lentBoxes;
        return slot < boxes.Length ? boxes[slot] : null;
    }

    // A stub that could not use the offered box made a new one; the slot keeps that one.
    private void KeepLent(int slot, object? offered)
    {
        var made = Stack[slot].Ref;
        if (ReferenceEquals(made, offered)) return;
        if (slot >= _lentBoxes.Length) Array.Resize(ref _lentBoxes, Math.Max(slot + 1, _lentBoxes.Length * 2));
        _lentBoxes[slot] = made;
    }
}
