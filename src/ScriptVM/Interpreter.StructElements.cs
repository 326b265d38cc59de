namespace ScriptVM;

// Script structs moving through array elements (a generic container's T[] over a struct): a
// store copies into the element's box, and an element returned from the frame goes into the
// caller's reused result box when the caller only copies it out or reads it.
public sealed partial class Interpreter
{
    // A store whose value was only lent (B = 1: another location's box; B = 2: a call's result,
    // lent when it is a reused result box). An element without a box of the value's type gets a
    // copy, so the value's own location never shares its box with the array.
    private void StoreElementInto(object arr, int i, in Instr ins, int at)
    {
        var v = Stack[at].Ref;
        bool lent = ins.B == 1 || IsResultBox(at, v);
        if (arr.GetType() == typeof(object[]))
        {
            ref var element = ref ((object?[])arr)[i];
            if (!StoreIntoBox(element, v, ins.O)) element = lent ? ScriptObject.CloneValue(v) : v;
        }
        else ArrayOps.Store((Array)arr, i, new Slot { Ref = lent ? ScriptObject.CloneValue(v) : v }, (VType)ins.O!);
    }

    // ldelem of a flat script struct right before the frame's return: the Ret after it hands the
    // value to the caller at this frame's base, where a CallInto caller copies it out at once.
    private int ElementResult(in Instr ins, int sp)
    {
        sp--;
        var arr = (Array)(Stack[sp - 1].Ref ?? throw new NullReferenceException());
        var et = (ScriptType)ins.O!;
        var v = ArrayOps.Load(arr, (int)Stack[sp].Bits, et).Ref;
        if (ScriptObject.As(v) is { } element && element.Type == et && Depth - 1 > _entryDepth)
        {
            var caller = _frameStack[Depth - 2];
            if (caller.Code[caller.Ip - 1].Op == Op.CallInto)
            {
                var box = ResultBox(_frameStack[Depth - 1].Fb, et);
                element.Fields.CopyTo(box.Fields);
                Stack[sp - 1] = new Slot { Ref = box };
                return sp;
            }
        }
        Stack[sp - 1] = new Slot { Ref = v == null ? ValueMarshal.DefaultRef(et) : ScriptObject.CloneValue(v) };
        return sp;
    }
}

public sealed partial class Interpreter
{
    // Boxes lent to callees as a struct argument built in place (LentArguments), by stack slot.
    private ScriptObject?[] _argumentBoxes = [];

    // -1 when the type still needs its initializer (the plain NewInit runs it).
    private int NewLentArgument(in Instr ins, int sp)
    {
        var init = (InitSite)ins.O!;
        var st = init.Constructor.DeclaringType;
        if (!st.TypeInitDone) return -1;
        int argc = ins.A;
        sp -= argc;
        if (sp >= _argumentBoxes.Length) Array.Resize(ref _argumentBoxes, Math.Max(sp + 1, _argumentBoxes.Length * 2));
        ref var box = ref _argumentBoxes[sp];
        if (box == null || box.Type != st) box = st.CreateObject();
        var fields = box.Fields;
        fields.Clear();
        for (int k = 0; k < argc; k++)
            if (init.Fields[k] >= 0) fields[init.Fields[k]] = Stack[sp + k];
        Stack[sp] = new Slot { Ref = box };
        return sp + 1;
    }
}
