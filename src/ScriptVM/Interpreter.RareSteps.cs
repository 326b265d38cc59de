/*
 * Runs one instruction on the shared `Stack`, with the frame's variables at `fb` + n and its
 * evaluation slots below `sp`. A case either finishes and returns the new `sp`, or pushes, pops or
 * redirects a frame and returns -1. Before anything that can run script code, the frame's Ip, and
 * Sp where slots must be protected, are stored. Struct values are objects behind references, so
 * the cases differ mainly in whether they clone a box, share it, or overwrite one that exists.
 * NewInit is the general way to build a value, and NewInitInto and NewInitRet fall back to it when
 * they cannot reuse a box.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// The second dispatch level: instructions too rare in hot code to pay for their locals in Run
// (struct copies, static and native fields, constructors run through a frame, a constrained
// call, a throw), then the grouped ones of Other. Run has stored _ip already. Returns the new sp
// (ip is advanced through the reference), or -1 when control moved: the top frame record's Ip
// and Sp then say where to go on.
public sealed partial class Interpreter
{
    /// <summary>
    /// `ip` already points past `ins`. Only NewInitInto advances it further, to skip the
    /// instruction it has absorbed.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int RareStep(ref Instr ins, int sp, int fb, ref int ip)
    {
        // Slots are reached from this reference without bounds checks, so nothing here catches a
        // wrong `sp`, `fb` or operand.
        ref Slot stack0 = ref MemoryMarshal.GetArrayDataReference(Stack);
        switch (ins.Op)
        {
            case Op.LdVarCopy:
            {
                var v = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A));
                // The pushed struct must be independent of the local, so it is cloned. A null
                // reference is an untouched local and gives a new default value.
                v.Ref = v.Ref == null ? ValueMarshal.DefaultRef((VType)ins.O!) : ScriptObject.CloneValue(v.Ref);
                Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = v;
                break;
            }
            case Op.LdVarVal:
            {
                // A default value gets its box in the local, so the next read makes none.
                ref var local = ref Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A));
                local.Ref ??= ValueMarshal.DefaultRef((VType)ins.O!);
                // Local and stack now share one box, unlike LdVarCopy, so whatever consumes this
                // slot must not modify it.
                Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = local;
                break;
            }
            case Op.StVarInto:
            {
                var v = Unsafe.Add(ref stack0, (nint)(uint)(--sp)).Ref;
                // `sp` is already lowered and names the slot the value came from. The last
                // argument is true outright for B = 1; for B = 2 it is true only if the value is
                // the box kept for that slot's results.
                StoreInto(ref Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)), v, ins.B == 1 || ins.B == 2 && IsResultBox(sp, v));
                break;
            }
            case Op.DupCopy:
            {
                var v = Unsafe.Add(ref stack0, (nint)(uint)(sp - 1));
                // The second copy gets its own box, so changing one leaves the other alone.
                v.Ref = ScriptObject.CloneValue(v.Ref);
                Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = v;
                break;
            }
            case Op.LdFldCopy:
            {
                var o = FieldOwner(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)), ((ScriptField)ins.O!).DeclaringType);
                var v = o.Fields[ins.A];
                // As for locals: the copy is detached from the object, and null is read as the
                // field type's default.
                v.Ref = v.Ref == null ? ValueMarshal.DefaultRef(((ScriptField)ins.O!).FieldType) : ScriptObject.CloneValue(v.Ref);
                Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)) = v;
                break;
            }
            case Op.LdFldVal:
            {
                var o = FieldOwner(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)), ((ScriptField)ins.O!).DeclaringType);
                // Taken by reference so that a default created here stays in the object. The
                // pushed slot shares the field's box and is for reading only.
                ref var field = ref o.Fields[ins.A];
                field.Ref ??= ValueMarshal.DefaultRef(((ScriptField)ins.O!).FieldType);
                Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)) = field;
                break;
            }
            case Op.LdFldA:
            {
                var o = FieldOwner(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)), ((ScriptField)ins.O!).DeclaringType);
                Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)) = o.FieldPointer(ins.A);
                break;
            }
            case Op.StFldInto:
            {
                sp -= 2;
                // A direct object reference is tried first; FieldOwner handles the rest, such as
                // an address of a struct.
                var o = ScriptObject.As(Unsafe.Add(ref stack0, (nint)(uint)(sp)).Ref) ?? FieldOwner(Unsafe.Add(ref stack0, (nint)(uint)(sp)), ((ScriptField)ins.O!).DeclaringType);
                // Same rule for the last argument as in StVarInto, with the value's slot at sp +
                // 1.
                StoreInto(ref o.Fields[ins.A], Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Ref, ins.B == 1 || ins.B == 2 && IsResultBox(sp + 1, Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Ref));
                break;
            }
            case Op.LdSFld:
            case Op.LdSFldCopy:
            case Op.LdSFldA:
            case Op.StSFld:
            {
                var field = (ScriptField)ins.O!;
                var st = field.DeclaringType;
                // The type initializer can run script code on this same stack, so the frame's
                // position and top are stored before it starts.
                if (!st.TypeInitDone) { _frameStack[Depth - 1].Ip = ip; Sp = sp; st.EnsureTypeInit(); }
                // Read only after the initializer has run, so that its results are seen.
                var statics = st.Statics;
                // The copying load clones structs; the plain load and the store move the slot as
                // it is. The address form pairs the statics array with the field's index.
                if (ins.Op == Op.LdSFld) Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = statics[ins.A];
                else if (ins.Op == Op.StSFld) statics[ins.A] = Unsafe.Add(ref stack0, (nint)(uint)(--sp));
                else if (ins.Op == Op.LdSFldA) Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Ref = statics, Bits = ins.A };
                else
                {
                    var v = statics[ins.A];
                    v.Ref = v.Ref == null ? ValueMarshal.DefaultRef(field.FieldType) : ScriptObject.CloneValue(v.Ref);
                    Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = v;
                }
                break;
            }
            case Op.LdFldN: case Op.LdFldAN: case Op.StFldN:
            case Op.LdSFldN: case Op.LdSFldAN: case Op.StSFldN:
                // Stored first so that the frame names this instruction if the native access
                // throws.
                _frameStack[Depth - 1].Ip = ip;
                NativeField(ins.Op, (NativeFieldSite)ins.O!, ref sp);
                break;

            case Op.NewObj:
            case Op.NewStruct:
            {
                var m = Unsafe.As<ScriptMethod>(ins.O!); // always a ScriptMethod here: no cast check
                var st = m.DeclaringType;
                _frameStack[Depth - 1].Ip = ip;
                if (!st.TypeInitDone) { Sp = sp; st.EnsureTypeInit(); }
                var obj = st.CreateObject();
                int argc = ins.A;
                // Opens a slot for the new object below its arguments. Going from the top down
                // keeps any argument from being overwritten: with sp = 10 and two arguments, slot
                // 9 moves to 10, 8 to 9, and the object goes into 8, where the constructor's frame
                // begins.
                for (int i = sp - 1; i >= sp - argc; i--) Unsafe.Add(ref stack0, (nint)(uint)(i + 1)) = Unsafe.Add(ref stack0, (nint)(uint)(i));
                Unsafe.Add(ref stack0, (nint)(uint)(sp - argc)) = new Slot { Ref = obj };
                sp++;
                var nf = PushFrame(m, sp - argc - 1);
                // The constructor itself returns no value, so its frame keeps hold of the object.
                nf.NewObj = obj;
                Sp = nf.Sb;
                return -1;
            }
            case Op.NewInitInto:
            {
                // The store after this one names the location; it is skipped.
                var init = Unsafe.As<InitSite>(ins.O!); // always a InitSite here: no cast check
                var st = init.Constructor.DeclaringType;
                // NewInit may have to run the type initializer. It leaves `ip` alone, so the store
                // that follows then runs as a normal instruction.
                if (!st.TypeInitDone) return NewInit(in ins, sp, ip);
                ref Instr store = ref _frameStack[Depth - 1].Code[ip];
                int argc = ins.A;
                // The arguments stay readable above the lowered top until something is pushed.
                sp -= argc;
                ScriptObject? box;
                if (store.Op == Op.StVarInto)
                {
                    ref var local = ref Unsafe.Add(ref stack0, (nint)(uint)(fb + store.A));
                    // A box already in the local is reused and only cleared, which saves an
                    // allocation. Clearing matters because the constructor's arguments need not
                    // cover each field.
                    box = ScriptObject.As(local.Ref);
                    if (box == null) local = new Slot { Ref = box = st.CreateObject() };
                    else box.Fields.Clear();
                }
                else
                {
                    _ip = ip + 1; // the store is what fails
                    // With the arguments gone, the field's owner is on top of the stack.
                    var o = ScriptObject.As(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Ref) ?? FieldOwner(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)), ((ScriptField)store.O!).DeclaringType);
                    ref var field = ref o.Fields[store.A];
                    box = ScriptObject.As(field.Ref);
                    if (box == null) field = new Slot { Ref = box = st.CreateObject() };
                    else box.Fields.Clear();
                }
                var fields = box.Fields;
                // Fields maps argument k to a field index, and a negative entry drops the
                // argument: with [1, -1] and arguments 7 and 9, field 1 becomes 7 and 9 is
                // ignored.
                for (int k = 0; k < argc; k++)
                    if (init.Fields[k] >= 0) fields[init.Fields[k]] = Unsafe.Add(ref stack0, (nint)(uint)(sp + k));
                // A field store would also have popped the owner, so that is done here before the
                // store is passed over.
                if (store.Op != Op.StVarInto) sp--;
                ip++;
                break;
            }
            case Op.CallConstrained:
            {
                _frameStack[Depth - 1].Ip = ip;
                var cs = (ConstrainedSite)ins.O!;
                if (cs.Primitive != PrimitiveMember.None)
                {
                    // int.CompareTo(int) and the like: the receiver's address is a local or an element.
                    int ri = sp - ins.A;
                    var at = Unsafe.Add(ref stack0, (nint)(uint)(ri));
                    // The receiver lies A slots below the top. With A = 2, sp - 2 holds its
                    // address and sp - 1 the argument; the result replaces the address and the top
                    // ends just above it.
                    var self = at.Ref is Slot[] slots ? slots[(int)at.Bits] : Refs.Load(at, cs.Type);
                    Unsafe.Add(ref stack0, (nint)(uint)(ri)) = PrimitiveCall(cs.Primitive, cs.Code, self, Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)));
                    sp = ri + 1;
                    break;
                }
                // A script method gets a frame over the arguments already on the stack. Null means
                // the call is native, which runs to its end here and adjusts `sp` itself.
                var target = Constrained(cs, sp);
                if (target != null)
                {
                    Sp = PushFrame(target, sp - ins.A).Sb;
                    return -1;
                }
                CallConstrainedNative(cs, ref sp);
                break;
            }
            case Op.NewInitRet:
            {
                // The caller copies the value out or only reads it: build it in the box kept
                // for the result's slot instead of a new one.
                var init = Unsafe.As<InitSite>(ins.O!); // always a InitSite here: no cast check
                var st = init.Constructor.DeclaringType;
                // Building in the kept box also performs the return, so it needs a calling frame
                // inside this run. If that is missing, or the type is not initialized, NewInit
                // leaves a new object on the stack and execution goes on at the next instruction.
                if (Depth - 1 <= _entryDepth || !st.TypeInitDone) return NewInit(in ins, sp, ip);
                var caller = _frameStack[Depth - 2];
                // The caller's Ip is past its call, so Ip - 1 is the call itself. Only CallInto
                // takes a result in a reused box; another call might keep it, and a later call
                // would overwrite it.
                if (caller.Code[caller.Ip - 1].Op != Op.CallInto) return NewInit(in ins, sp, ip);
                var box = ResultBox(fb, st);
                var fields = box.Fields;
                // The box still holds the fields of an earlier result.
                fields.Clear();
                int argc = ins.A;
                sp -= argc;
                for (int k = 0; k < argc; k++)
                    if (init.Fields[k] >= 0) fields[init.Fields[k]] = Unsafe.Add(ref stack0, (nint)(uint)(sp + k));
                // The result goes into the frame's first slot, where the caller's arguments began,
                // so the caller finds it on top once Depth drops.
                Unsafe.Add(ref stack0, (nint)(uint)(fb)) = new Slot { Ref = box };
                Sp = fb + 1;
                Depth--;
                return -1;
            }
            case Op.LdElemA:
            {
                sp--;
                var arr = (Array)(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Ref ?? throw new NullReferenceException());
                int i = (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits;
                if ((uint)i >= (uint)arr.Length) throw new IndexOutOfRangeException();
                Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)) = new Slot { Ref = arr, Bits = i };
                break;
            }
            case Op.LdObj:
            {
                // An address into an int[] is read directly, since an int needs neither a type
                // lookup nor a clone.
                if (Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Ref is int[] ints)
                {
                    Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)) = new Slot { Bits = ints[(int)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits] };
                    break;
                }
                var t = (VType)ins.O!;
                var v = Refs.Load(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)), t);
                if (t.IsValueKind && ins.B == 0) v.Ref = ScriptObject.CloneValue(v.Ref); // B = 1: only read by a leaf call
                Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)) = v;
                break;
            }
            case Op.StObj:
                sp -= 2;
                // The address is at `sp` and the value at sp + 1. A kept result box is tested
                // first because it will be reused and must not end up shared with the location.
                if (ins.B == 2 && IsResultBox(sp + 1, Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Ref)) StoreResultThrough(sp, (VType)ins.O!);
                else if (Unsafe.Add(ref stack0, (nint)(uint)(sp)).Ref is Slot[] location)
                {
                    ref var at = ref location[(int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits];
                    // A struct is written into the box already at the location when StoreIntoBox
                    // can do so; only if it returns false does the slot itself take the new
                    // reference.
                    if (!StoreIntoBox(at.Ref, Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Ref, ins.O)) at = Unsafe.Add(ref stack0, (nint)(uint)(sp + 1));
                }
                else if (Unsafe.Add(ref stack0, (nint)(uint)(sp)).Ref is int[] ints) ints[(int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits] = (int)Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Bits;
                else Refs.Store(Unsafe.Add(ref stack0, (nint)(uint)(sp)), Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)), (VType)ins.O!);
                break;

            case Op.Throw:
            {
                _frameStack[Depth - 1].Ip = ip;
                // Thrown takes its operand off the stack through `sp`, so Sp is stored after it
                // and before ThrowInScript moves control.
                var ex = Thrown(ref ins, ref sp);
                Sp = sp;
                ThrowInScript(ex);
                return -1;
            }

            default:
            {
                var f = _frameStack[Depth - 1];
                // Rethrow works out its own position from Ip, and Leave and EndFinally overwrite
                // it, so the record must be current before Other runs.
                f.Ip = ip;
                Sp = sp;
                Other(ref ins, f, ref sp, _entryDepth);
                // A filter frame finished, or control moved within the frame (or unwound it).
                if (Depth == _entryDepth || ins.Op is Op.Throw or Op.Rethrow or Op.Leave or Op.EndFinally or Op.EndFilter) return -1;
                break;
            }
        }
        return sp;
    }

    // A script object built from its constructor's arguments, its fields set straight from them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int NewInit(in Instr ins, int sp, int ip)
    {
        ref Slot stack0 = ref MemoryMarshal.GetArrayDataReference(Stack);
        var init = Unsafe.As<InitSite>(ins.O!); // always a InitSite here: no cast check
        var st = init.Constructor.DeclaringType;
        _frameStack[Depth - 1].Ip = ip;
        // Must come before CreateObject and before the arguments are popped: the initializer can
        // use the stack above Sp, and they have to survive it.
        if (!st.TypeInitDone) { Sp = sp; st.EnsureTypeInit(); }
        var obj = st.CreateObject();
        int argc = ins.A;
        sp -= argc;
        for (int k = 0; k < argc; k++)
            if (init.Fields[k] >= 0) obj.Fields[init.Fields[k]] = Unsafe.Add(ref stack0, (nint)(uint)(sp + k));
        Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Ref = obj };
        return sp;
    }
}
