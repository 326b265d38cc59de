using System.Runtime.CompilerServices;

namespace ScriptVM;

// Native calls through direct stubs: the stub reads its arguments from the stack and leaves its
// result there, and a native struct result is written into a box that already exists (DirectCalls
// says which), so host math in a loop allocates nothing.
public sealed partial class Interpreter
{
    // Boxes lent to struct results, by the stack slot the result lands in; the value in one is
    // copied out by the native call that takes it before the slot can be written again.
    private object?[] _lentBoxes = [];

    // A static method or a constructor; returns the stack pointer after the call.
    private int CallDirect(in Instr ins, int sp, int fb)
    {
        var site = (NativeSite)ins.O!;
        _frameStack[Depth - 1].Ip = _ip;
        int a = sp - ins.A;
        Sp = sp;
        site.Direct!(null, Stack, a, ResultBox(site, a, ins.L, fb));
        return site.HasResult ? a + 1 : a;
    }

    // An instance method: a receiver of the declaring type (a library object, or the box of a
    // struct local, changed in place) goes straight to the stub, which checks it; any other takes
    // the reflected path's receiver rules.
    private int CallDirectThis(in Instr ins, int sp, int fb)
    {
        var site = (NativeSite)ins.O!;
        _frameStack[Depth - 1].Ip = _ip;
        var s = Stack;
        int b = sp - ins.A;
        var recv = s[b].Ref;
        if (recv is Slot[] slots && site.DeclaringType.Kind == SlotKind.NStruct) recv = slots[(int)s[b].Bits].Ref;
        Sp = sp;
        if (site.Direct!(recv, s, b + 1, ResultBox(site, b, ins.L, fb))) return site.HasResult ? b + 1 : b;
        CallNative(site, ref sp, baseCall: site.Method.IsVirtual);
        return sp;
    }

    // The box a struct result is built in: one lent for the result's slot, the box of the local
    // the result is stored into next (local is its offset + 1), or none (a new box).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private object? ResultBox(NativeSite site, int slot, long local, int fb)
    {
        if (site.LendsResult) return LentBox(slot, site.IsNewObj ? site.DeclaringType.Clr : site.ReturnType.Clr);
        if (local == 0) return null;
        ref var at = ref Stack[fb + (int)local - 1];
        var clr = site.IsNewObj ? site.DeclaringType.Clr : site.ReturnType.Clr;
        if (at.Ref is { } own && own.GetType() == clr) return own;
        var box = RuntimeHelpers.GetUninitializedObject(clr);
        at = new Slot { Ref = box };
        return box;
    }

    private object LentBox(int slot, Type clr)
    {
        var boxes = _lentBoxes;
        if (slot < boxes.Length && boxes[slot] is { } box && box.GetType() == clr) return box;
        if (slot >= boxes.Length)
        {
            Array.Resize(ref _lentBoxes, Math.Max(slot + 1, boxes.Length * 2));
            boxes = _lentBoxes;
        }
        return boxes[slot] = RuntimeHelpers.GetUninitializedObject(clr);
    }
}
