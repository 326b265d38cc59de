using System.Runtime.ExceptionServices;

namespace ScriptVM;

// The dispatch loop: the readable centre of the interpreter. Runs frames from the current top
// until the frame pushed at entryDepth returns. Locals code/ip/sp/fb mirror the top frame; _ip
// is kept current (and written to a frame when it calls out) so the exception handler (outside
// the loop, so the loop's locals stay in registers) knows where a failure happened.
//
// Execution design (what keeps it fast while it stays an interpreter, with no code made at run
// time):
// - One Instr per CIL instruction, typed by the translator's stack simulation, so branch targets
//   and IL offsets map by index. Common runs are then folded into superinstructions (Fusion):
//   a local or constant feeding integer arithmetic, a compare-and-branch on locals and
//   constants, a counted loop's step and test, two stack operations feeding a store, a local
//   pushed with a pair of locals combined, local-to-local moves, a local's field load. The
//   folded run's other instructions stay in place for branches into the middle; runs never cross
//   a region edge, and the instruction that can fail inside one reports its own position.
// - Numbers and references stay apart: locals and fields of number types move only Bits
//   (LdVarN/StVarN, LdFldNum/StFldNum), so integer code never writes a reference (no write
//   barrier), and sp never has its address taken (helpers get a copy), so it stays in a register.
// - Script structs are still objects owned by their location, copied on load; a load that only
//   feeds a field read or the frame's own return is not copied (LdVarVal, LdFldVal), and a native
//   struct local passed by value straight to a native call keeps its box (the native side copies).
//   A store into a struct local, or of a flat struct (no struct fields) into a field, copies into
//   the box the location has (StVarInto, StFldInto), so the load feeding it is not copied, a
//   `new S(...)` right before it is built in place (NewInitInto), and a call whose result is only
//   copied out or read by a leaf method (CallInto) lets a callee ending in `return new S(...)`
//   build it in a box reused per stack slot (NewInitRet): struct math in a loop allocates nothing.
//   A static leaf operator on number fields of flat structs runs in the caller's frame as a few
//   steps over its arguments (LeafProgram, CallLeaf), its result built in the location the next
//   store names or kept in a scratch for the next operator; array-element field reads and in-place
//   field updates are fused (StructFusion), and a whole new value keeps the location's box.
//   Array elements (a generic container's T[]) take copies into their boxes too, an element
//   returned to a CallInto caller goes through the result box (LdElemRet), and `new S(...)` as the
//   last argument of a callee that keeps no box of it is built in a box per slot (NewInitArg).
// - Calls: plain field accessors run as the field access; interface and generic virtual call
//   sites remember their first receiver types; native members with a stub (generated, or
//   LibraryStubs for List/Dictionary/HashSet/Stack/Queue over primitives and references) are
//   called without reflection or boxing, straight from the loop when the receiver is exactly the
//   declaring type; primitive CompareTo/Equals/GetHashCode/ToString never box; a bridged native
//   delegate over one script method writes its arguments into the slots (DelegateBridge).
// - Small non-virtual script methods (no handlers, no script structs by value) run in the caller's
//   frame: their code is appended to the caller's, the arguments stay in place (InlineEnter/InlineRet).
//   Generic code's default comparers and a primitive's members on locals run on the slots.
//   Generated host stubs are direct (CallDirect): they leave the result in its slot and build a
//   native struct result in a box the destination already owns or the slot keeps (DirectCalls).
// - Library calls (LibraryFusion): a stubbed call on a local receiver runs with the branch or store
//   after it (CallNLocal), enumerator and pair results go into their local's box (CallNStore), list
//   searches run script predicates on the slots, and a comparison of two numbers or of one number
//   field reaches native sorts as a native comparison (NativeComparisons).
// Not done yet, in order of the remaining cost: script structs inline in their containing slots
// (no object per value; array elements and first stores still make one), a register form with operands resolved to frame offsets (fewer
// dispatches and spills per instruction), and calls that do not rebuild the frame record.
public sealed partial class Interpreter
{
    // The depth the running loop returns at, kept in a field so the loop holds one local fewer;
    // a nested Execute restores it on the way out.
    private int _entryDepth;

    // The position after the instruction running in the top frame: the loop stores it here at
    // every instruction (and in the frame only when it calls out), and a failure hands it to the
    // frame. A nested Execute restores it too.
    private int _ip;

    private void Execute(int entryDepth)
    {
        int outer = _entryDepth;
        int outerIp = _ip;
        try
        {
            ExecuteFrom(entryDepth);
        }
        finally
        {
            _entryDepth = outer;
            _ip = outerIp;
        }
    }

    private void ExecuteFrom(int entryDepth)
    {
        var top = _frameStack[Depth - 1];
        int sp = top.IsFilter ? top.Sb + 1 : top.Sb;
        while (true)
        {
            try
            {
                _entryDepth = entryDepth;
                Run(sp);
                return;
            }
            catch (Exception ex)
            {
                if (ReferenceEquals(ex, _escaping))
                {
                    _escaping = null;
                    throw;
                }
                _frameStack[Depth - 1].Ip = _ip;
                RecordStack(ex);
                if (!Unwind(ex, entryDepth, _ip - 1, 0))
                    ExceptionDispatchInfo.Throw(ex);
                sp = Sp;
            }
        }
    }

    // Helpers that move the stack pointer take a copy (rsp) by reference, so sp itself is never
    // address-taken and stays in a register. The slots are reached through the Stack property
    // rather than a local, which leaves a register for the instruction array.
    private void Run(int sp)
    {
        var entry = _frameStack[Depth - 1];
        Instr[] code = entry.Body.Code;
        int ip = entry.Ip;
        int fb = entry.Fb;
        while (true)
        {
            ref Instr ins = ref code[ip++];
            _ip = ip;
            switch (ins.Op)
            {
                case Op.Nop: break;
                case Op.LdcI: Stack[sp++] = new Slot { Bits = ins.L }; break;
                case Op.LdcR: Stack[sp++] = new Slot { Bits = ins.L }; break;
                case Op.LdNull: Stack[sp++] = default; break;
                case Op.LdStr: Stack[sp++] = new Slot { Ref = ins.O }; break;

                case Op.LdVar: Stack[sp++] = Stack[fb + ins.A]; break;
                case Op.LdVarCopy:
                {
                    var v = Stack[fb + ins.A];
                    v.Ref = v.Ref == null ? ValueMarshal.DefaultRef((VType)ins.O!) : ScriptObject.CloneValue(v.Ref);
                    Stack[sp++] = v;
                    break;
                }
                case Op.LdVarVal:
                {
                    // A default value gets its box in the local, so the next read makes none.
                    ref var local = ref Stack[fb + ins.A];
                    local.Ref ??= ValueMarshal.DefaultRef((VType)ins.O!);
                    Stack[sp++] = local;
                    break;
                }
                case Op.LdVarA: Stack[sp++] = new Slot { Ref = Stack, Bits = fb + ins.A }; break;
                case Op.StVar: Stack[fb + ins.A] = Stack[--sp]; break;
                case Op.StVarInto:
                {
                    var v = Stack[--sp].Ref;
                    StoreInto(ref Stack[fb + ins.A], v, ins.B == 1 || ins.B == 2 && IsResultBox(sp, v));
                    break;
                }
                case Op.LdVarN: Stack[sp++] = new Slot { Bits = Stack[fb + ins.A].Bits }; break;
                case Op.StVarN: Stack[fb + ins.A] = new Slot { Bits = Stack[--sp].Bits }; break;
                case Op.Dup: Stack[sp] = Stack[sp - 1]; sp++; break;
                case Op.DupCopy:
                {
                    var v = Stack[sp - 1];
                    v.Ref = ScriptObject.CloneValue(v.Ref);
                    Stack[sp++] = v;
                    break;
                }
                case Op.Pop: sp--; break;

                case Op.AddI: sp--; Stack[sp - 1].Bits = (int)Stack[sp - 1].Bits + (int)Stack[sp].Bits; break;
                case Op.SubI: sp--; Stack[sp - 1].Bits = (int)Stack[sp - 1].Bits - (int)Stack[sp].Bits; break;
                case Op.MulI: sp--; Stack[sp - 1].Bits = (int)Stack[sp - 1].Bits * (int)Stack[sp].Bits; break;
                case Op.DivI: sp--; Stack[sp - 1].Bits = (int)Stack[sp - 1].Bits / (int)Stack[sp].Bits; break;
                case Op.DivUnI: sp--; Stack[sp - 1].Bits = (int)((uint)Stack[sp - 1].Bits / (uint)Stack[sp].Bits); break;
                case Op.RemI: sp--; Stack[sp - 1].Bits = (int)Stack[sp - 1].Bits % (int)Stack[sp].Bits; break;
                case Op.RemUnI: sp--; Stack[sp - 1].Bits = (int)((uint)Stack[sp - 1].Bits % (uint)Stack[sp].Bits); break;
                case Op.ShlI: sp--; Stack[sp - 1].Bits = (int)Stack[sp - 1].Bits << (int)Stack[sp].Bits; break;
                case Op.ShrI: sp--; Stack[sp - 1].Bits = (int)Stack[sp - 1].Bits >> (int)Stack[sp].Bits; break;
                case Op.ShrUnI: sp--; Stack[sp - 1].Bits = (int)((uint)Stack[sp - 1].Bits >> (int)Stack[sp].Bits); break;
                case Op.AddL: sp--; Stack[sp - 1].Bits += Stack[sp].Bits; break;
                case Op.SubL: sp--; Stack[sp - 1].Bits -= Stack[sp].Bits; break;
                case Op.MulL: sp--; Stack[sp - 1].Bits *= Stack[sp].Bits; break;
                case Op.DivL: sp--; Stack[sp - 1].Bits /= Stack[sp].Bits; break;
                case Op.DivUnL: sp--; Stack[sp - 1].Bits = (long)((ulong)Stack[sp - 1].Bits / (ulong)Stack[sp].Bits); break;
                case Op.RemL: sp--; Stack[sp - 1].Bits %= Stack[sp].Bits; break;
                case Op.RemUnL: sp--; Stack[sp - 1].Bits = (long)((ulong)Stack[sp - 1].Bits % (ulong)Stack[sp].Bits); break;
                case Op.ShlL: sp--; Stack[sp - 1].Bits <<= (int)Stack[sp].Bits; break;
                case Op.ShrL: sp--; Stack[sp - 1].Bits >>= (int)Stack[sp].Bits; break;
                case Op.ShrUnL: sp--; Stack[sp - 1].Bits = (long)((ulong)Stack[sp - 1].Bits >> (int)Stack[sp].Bits); break;
                case Op.AddF: sp--; Stack[sp - 1].R8 = Stack[sp - 1].R8 + Stack[sp].R8; break;
                case Op.SubF: sp--; Stack[sp - 1].R8 = Stack[sp - 1].R8 - Stack[sp].R8; break;
                case Op.MulF: sp--; Stack[sp - 1].R8 = Stack[sp - 1].R8 * Stack[sp].R8; break;
                case Op.DivF: sp--; Stack[sp - 1].R8 = Stack[sp - 1].R8 / Stack[sp].R8; break;
                case Op.RemF: sp--; Stack[sp - 1].R8 = Stack[sp - 1].R8 % Stack[sp].R8; break;
                case Op.AddF4: sp--; Stack[sp - 1].R8 = (float)Stack[sp - 1].R8 + (float)Stack[sp].R8; break;
                case Op.SubF4: sp--; Stack[sp - 1].R8 = (float)Stack[sp - 1].R8 - (float)Stack[sp].R8; break;
                case Op.MulF4: sp--; Stack[sp - 1].R8 = (float)Stack[sp - 1].R8 * (float)Stack[sp].R8; break;
                case Op.DivF4: sp--; Stack[sp - 1].R8 = (float)Stack[sp - 1].R8 / (float)Stack[sp].R8; break;
                case Op.RemF4: sp--; Stack[sp - 1].R8 = (float)Stack[sp - 1].R8 % (float)Stack[sp].R8; break;
                case Op.And: sp--; Stack[sp - 1].Bits &= Stack[sp].Bits; break;
                case Op.Or: sp--; Stack[sp - 1].Bits |= Stack[sp].Bits; break;
                case Op.Xor: sp--; Stack[sp - 1].Bits ^= Stack[sp].Bits; break;
                case Op.NegI: Stack[sp - 1].Bits = -(int)Stack[sp - 1].Bits; break;
                case Op.NegL: Stack[sp - 1].Bits = -Stack[sp - 1].Bits; break;
                case Op.NegF: Stack[sp - 1].R8 = -Stack[sp - 1].R8; break;
                case Op.Not: Stack[sp - 1].Bits = ~Stack[sp - 1].Bits; break;
                case Op.NotI: Stack[sp - 1].Bits = ~(int)Stack[sp - 1].Bits; break;
                case Op.AddOvfI: sp--; Stack[sp - 1].Bits = checked((int)Stack[sp - 1].Bits + (int)Stack[sp].Bits); break;
                case Op.AddOvfUnI: sp--; Stack[sp - 1].Bits = (int)checked((uint)Stack[sp - 1].Bits + (uint)Stack[sp].Bits); break;
                case Op.SubOvfI: sp--; Stack[sp - 1].Bits = checked((int)Stack[sp - 1].Bits - (int)Stack[sp].Bits); break;
                case Op.SubOvfUnI: sp--; Stack[sp - 1].Bits = (int)checked((uint)Stack[sp - 1].Bits - (uint)Stack[sp].Bits); break;
                case Op.MulOvfI: sp--; Stack[sp - 1].Bits = checked((int)Stack[sp - 1].Bits * (int)Stack[sp].Bits); break;
                case Op.MulOvfUnI: sp--; Stack[sp - 1].Bits = (int)checked((uint)Stack[sp - 1].Bits * (uint)Stack[sp].Bits); break;
                case Op.AddOvfL: sp--; Stack[sp - 1].Bits = checked(Stack[sp - 1].Bits + Stack[sp].Bits); break;
                case Op.AddOvfUnL: sp--; Stack[sp - 1].Bits = (long)checked((ulong)Stack[sp - 1].Bits + (ulong)Stack[sp].Bits); break;
                case Op.SubOvfL: sp--; Stack[sp - 1].Bits = checked(Stack[sp - 1].Bits - Stack[sp].Bits); break;
                case Op.SubOvfUnL: sp--; Stack[sp - 1].Bits = (long)checked((ulong)Stack[sp - 1].Bits - (ulong)Stack[sp].Bits); break;
                case Op.MulOvfL: sp--; Stack[sp - 1].Bits = checked(Stack[sp - 1].Bits * Stack[sp].Bits); break;
                case Op.MulOvfUnL: sp--; Stack[sp - 1].Bits = (long)checked((ulong)Stack[sp - 1].Bits * (ulong)Stack[sp].Bits); break;
                case Op.Conv: Arith.Conv(ref Stack[sp - 1], ins.A, ins.B); break;
                case Op.ConvOvf: Arith.ConvOvf(ref Stack[sp - 1], ins.A, ins.B, false); break;
                case Op.ConvOvfUn: Arith.ConvOvf(ref Stack[sp - 1], ins.A, ins.B, true); break;
                case Op.CkFinite:
                    if (!double.IsFinite(Stack[sp - 1].R8)) throw new ArithmeticException("Function does not accept floating point Not-a-Number values.");
                    break;
                case Op.Cmp:
                    sp--;
                    Stack[sp - 1] = new Slot { Bits = Arith.Compare(Stack[sp - 1], Stack[sp], ins.B) ? 1 : 0 };
                    break;

                case Op.Br: ip = ins.A; break;
                case Op.BrTrue: if (Stack[--sp].Bits != 0) ip = ins.A; break;
                case Op.BrFalse: if (Stack[--sp].Bits == 0) ip = ins.A; break;
                case Op.BrTrueRef: sp--; if (Stack[sp].Ref != null || Stack[sp].Bits != 0) ip = ins.A; break;
                case Op.BrFalseRef: sp--; if (Stack[sp].Ref == null && Stack[sp].Bits == 0) ip = ins.A; break;
                case Op.BrCmp: sp -= 2; if (Arith.Compare(Stack[sp], Stack[sp + 1], ins.B)) ip = ins.A; break;
                case Op.BeqI: sp -= 2; if (Stack[sp].Bits == Stack[sp + 1].Bits) ip = ins.A; break;
                case Op.BneI: sp -= 2; if (Stack[sp].Bits != Stack[sp + 1].Bits) ip = ins.A; break;
                case Op.BltI: sp -= 2; if (Stack[sp].Bits < Stack[sp + 1].Bits) ip = ins.A; break;
                case Op.BleI: sp -= 2; if (Stack[sp].Bits <= Stack[sp + 1].Bits) ip = ins.A; break;
                case Op.BgtI: sp -= 2; if (Stack[sp].Bits > Stack[sp + 1].Bits) ip = ins.A; break;
                case Op.BgeI: sp -= 2; if (Stack[sp].Bits >= Stack[sp + 1].Bits) ip = ins.A; break;
                case Op.Switch:
                {
                    var targets = (int[])ins.O!;
                    uint k = (uint)(int)Stack[--sp].Bits;
                    if (k < (uint)targets.Length) ip = targets[k];
                    break;
                }

                case Op.LdFld:
                {
                    var o = Stack[sp - 1].Ref as ScriptObject ?? FieldOwner(Stack[sp - 1], ((ScriptField)ins.O!).DeclaringType);
                    Stack[sp - 1] = o.Fields[ins.A];
                    break;
                }
                case Op.LdFldNum:
                {
                    var o = Stack[sp - 1].Ref as ScriptObject ?? FieldOwner(Stack[sp - 1], ((ScriptField)ins.O!).DeclaringType);
                    Stack[sp - 1] = new Slot { Bits = o.Fields[ins.A].Bits };
                    break;
                }
                case Op.StFldNum:
                {
                    sp -= 2;
                    var o = Stack[sp].Ref as ScriptObject ?? FieldOwner(Stack[sp], ((ScriptField)ins.O!).DeclaringType);
                    o.Fields[ins.A] = new Slot { Bits = Stack[sp + 1].Bits };
                    break;
                }
                case Op.LdFldCopy:
                {
                    var o = FieldOwner(Stack[sp - 1], ((ScriptField)ins.O!).DeclaringType);
                    var v = o.Fields[ins.A];
                    v.Ref = v.Ref == null ? ValueMarshal.DefaultRef(((ScriptField)ins.O!).FieldType) : ScriptObject.CloneValue(v.Ref);
                    Stack[sp - 1] = v;
                    break;
                }
                case Op.LdFldVal:
                {
                    var o = FieldOwner(Stack[sp - 1], ((ScriptField)ins.O!).DeclaringType);
                    ref var field = ref o.Fields[ins.A];
                    field.Ref ??= ValueMarshal.DefaultRef(((ScriptField)ins.O!).FieldType);
                    Stack[sp - 1] = field;
                    break;
                }
                case Op.LdFldA:
                {
                    var o = FieldOwner(Stack[sp - 1], ((ScriptField)ins.O!).DeclaringType);
                    Stack[sp - 1] = new Slot { Ref = o.Fields, Bits = ins.A };
                    break;
                }
                case Op.StFld:
                {
                    sp -= 2;
                    var o = Stack[sp].Ref as ScriptObject ?? FieldOwner(Stack[sp], ((ScriptField)ins.O!).DeclaringType);
                    o.Fields[ins.A] = Stack[sp + 1];
                    break;
                }
                case Op.StFldInto:
                {
                    sp -= 2;
                    var o = Stack[sp].Ref as ScriptObject ?? FieldOwner(Stack[sp], ((ScriptField)ins.O!).DeclaringType);
                    StoreInto(ref o.Fields[ins.A], Stack[sp + 1].Ref, ins.B == 1 || ins.B == 2 && IsResultBox(sp + 1, Stack[sp + 1].Ref));
                    break;
                }
                case Op.LdSFld:
                case Op.LdSFldCopy:
                case Op.LdSFldA:
                case Op.StSFld:
                {
                    var field = (ScriptField)ins.O!;
                    var st = field.DeclaringType;
                    if (!st.TypeInitDone) { _frameStack[Depth - 1].Ip = ip; Sp = sp; st.EnsureTypeInit(); }
                    var statics = st.Statics;
                    if (ins.Op == Op.LdSFld) Stack[sp++] = statics[ins.A];
                    else if (ins.Op == Op.StSFld) statics[ins.A] = Stack[--sp];
                    else if (ins.Op == Op.LdSFldA) Stack[sp++] = new Slot { Ref = statics, Bits = ins.A };
                    else
                    {
                        var v = statics[ins.A];
                        v.Ref = v.Ref == null ? ValueMarshal.DefaultRef(field.FieldType) : ScriptObject.CloneValue(v.Ref);
                        Stack[sp++] = v;
                    }
                    break;
                }
                case Op.LdFldN: case Op.LdFldAN: case Op.StFldN:
                case Op.LdSFldN: case Op.LdSFldAN: case Op.StSFldN:
                    _frameStack[Depth - 1].Ip = ip;
                    { int rsp = sp; NativeField(ins.Op, (NativeFieldSite)ins.O!, ref rsp); sp = rsp; }
                    break;

                case Op.NewObj:
                case Op.NewStruct:
                {
                    var m = (ScriptMethod)ins.O!;
                    var st = m.DeclaringType;
                    _frameStack[Depth - 1].Ip = ip;
                    if (!st.TypeInitDone) { Sp = sp; st.EnsureTypeInit(); }
                    var obj = st.CreateObject();
                    int argc = ins.A;
                    for (int i = sp - 1; i >= sp - argc; i--) Stack[i + 1] = Stack[i];
                    Stack[sp - argc] = new Slot { Ref = obj };
                    sp++;
                    var nf = PushFrame(m, sp - argc - 1);
                    nf.NewObj = obj;
                    code = nf.Body.Code; ip = 0; fb = nf.Fb; sp = nf.Sb;
                    break;
                }
                case Op.NewInit:
                {
                    var init = (InitSite)ins.O!;
                    var st = init.Constructor.DeclaringType;
                    _frameStack[Depth - 1].Ip = ip;
                    if (!st.TypeInitDone) { Sp = sp; st.EnsureTypeInit(); }
                    var obj = st.CreateObject();
                    int argc = ins.A;
                    sp -= argc;
                    for (int k = 0; k < argc; k++)
                        if (init.Fields[k] >= 0) obj.Fields[init.Fields[k]] = Stack[sp + k];
                    Stack[sp++] = new Slot { Ref = obj };
                    break;
                }
                case Op.NewInitArg: { int nsp = NewLentArgument(in ins, sp); if (nsp < 0) goto case Op.NewInit; sp = nsp; break; }
                case Op.NewInitInto:
                {
                    // The store after this one names the location; it is skipped.
                    var init = (InitSite)ins.O!;
                    var st = init.Constructor.DeclaringType;
                    if (!st.TypeInitDone) goto case Op.NewInit;
                    ref Instr store = ref code[ip];
                    int argc = ins.A;
                    sp -= argc;
                    ScriptObject? box;
                    if (store.Op == Op.StVarInto)
                    {
                        ref var local = ref Stack[fb + store.A];
                        box = local.Ref as ScriptObject;
                        if (box == null) local = new Slot { Ref = box = st.CreateObject() };
                        else Array.Clear(box.Fields);
                    }
                    else
                    {
                        _ip = ip + 1; // the store is what fails
                        var o = Stack[sp - 1].Ref as ScriptObject ?? FieldOwner(Stack[sp - 1], ((ScriptField)store.O!).DeclaringType);
                        ref var field = ref o.Fields[store.A];
                        box = field.Ref as ScriptObject;
                        if (box == null) field = new Slot { Ref = box = st.CreateObject() };
                        else Array.Clear(box.Fields);
                    }
                    var fields = box.Fields;
                    for (int k = 0; k < argc; k++)
                        if (init.Fields[k] >= 0) fields[init.Fields[k]] = Stack[sp + k];
                    if (store.Op != Op.StVarInto) sp--;
                    ip++;
                    break;
                }
                case Op.Call:
                case Op.CallInto:
                case Op.CallVirt:
                {
                    var m = (ScriptMethod)ins.O!;
                    int b = sp - ins.A;
                    if (ins.Op == Op.CallVirt || ins.B == 1)
                    {
                        var recv = Stack[b].Ref;
                        if (recv == null) throw new NullReferenceException();
                        if (ins.Op == Op.CallVirt) m = Dispatch(recv, m);
                    }
                    _frameStack[Depth - 1].Ip = ip;
                    if (m.TriggersTypeInit && !m.DeclaringType.TypeInitDone) { Sp = sp; m.DeclaringType.EnsureTypeInit(); }
                    var nf = PushFrame(m, b);
                    code = nf.Body.Code; ip = 0; fb = nf.Fb; sp = nf.Sb;
                    break;
                }
                case Op.FLdElemA: if (ElementAddress(in ins, fb, sp)) { sp++; ip += 2; } else { Stack[sp] = Stack[fb + ins.A]; Stack[sp + 1] = Stack[fb + ins.B]; sp += 2; ip++; } break;
                case Op.FLdElemFldVal: case Op.FLdElemFldNum: if (ElementField(in ins, fb, sp)) { sp++; ip += 3; } else { Stack[sp] = Stack[fb + ins.A]; Stack[sp + 1] = Stack[fb + ins.B]; sp += 2; ip++; } break;
                case Op.FBrLen: if (Stack[fb + (int)ins.L].Ref is Array len) ip = Fusion.Compare(ins.B >>> 24, Stack[fb + (ins.B & 0xffffff)].Bits, len.Length) ? ins.A : ip + 4; else { Stack[sp] = Stack[fb + (ins.B & 0xffffff)]; Stack[sp + 1] = Stack[fb + (int)ins.L]; sp += 2; ip++; } break;
                case Op.FStepBrLen: ip = StepLengthLoop(in ins, fb, ip); break;
                case Op.FLdVarFldNum2: Stack[sp++] = new Slot { Bits = LocalFieldBits(in ins, fb) }; ip += ins.B - 1; break;
                case Op.FElemFldUpdate: if (UpdateElementField(in ins, fb)) ip += 9; else { Stack[sp] = Stack[fb + ins.A]; Stack[sp + 1] = Stack[fb + ins.B]; sp += 2; ip++; } break;
                case Op.FFldAOp: sp--; UpdateField(in ins, Stack[sp], ins.B < 0 ? ins.L : Stack[fb + ins.B].Bits); ip += 5; break;
                case Op.FFldOpS: _ip = ip + 1; UpdateField(in ins, Stack[sp - 1], ins.B < 0 ? ins.L : Stack[fb + ins.B].Bits); sp--; ip += 4; break;
                case Op.CallLeafChain: { int nsp = CallLeafChain(in ins, code, ip, sp, fb); if (nsp < 0) goto case Op.CallLeaf; sp = nsp; ip += code[ip].Op == Op.CallLeafStore ? 2 : 1; break; }
                case Op.CallLeafStore: { int nsp = CallLeafStore(in ins, in code[ip], sp, fb); if (nsp < 0) goto case Op.CallLeaf; sp = nsp; ip++; break; }
                case Op.CallLeaf: { int nsp = CallLeaf(in ins, sp); if (nsp < 0) goto case Op.CallInto; sp = nsp; break; }
                case Op.CallVirtCached:
                {
                    var site = (VirtualSite)ins.O!;
                    int b = sp - ins.A;
                    var recv = Stack[b].Ref ?? throw new NullReferenceException();
                    var m = recv is ScriptObject so ? site.Cached(so.Type) : null;
                    if (m == null)
                    {
                        m = Dispatch(recv, site.Method);
                        site.Remember(((ScriptObject)recv).Type, m);
                    }
                    _frameStack[Depth - 1].Ip = ip;
                    if (m.TriggersTypeInit && !m.DeclaringType.TypeInitDone) { Sp = sp; m.DeclaringType.EnsureTypeInit(); }
                    var nf = PushFrame(m, b);
                    code = nf.Body.Code; ip = 0; fb = nf.Fb; sp = nf.Sb;
                    break;
                }
                case Op.CallDirect: sp = CallDirect(in ins, sp, fb); break;
                case Op.CallDirectThis: sp = CallDirectThis(in ins, sp, fb); break;
                case Op.CallDirectInit: sp = CallDirectInit(in ins, sp); break;
                case Op.LdFldDirect: sp = LdFldDirect(in ins, sp, fb); break;
                case Op.LdSFldDirect: sp = LdSFldDirect(in ins, sp, fb); break;
                case Op.CallN:
                case Op.CallVirtN:
                case Op.NewObjN:
                {
                    var site = (NativeSite)ins.O!;
                    _frameStack[Depth - 1].Ip = ip;
                    if (ins.Op != Op.CallVirtN && ins.B == 0 && !site.HasThis && site.Stub is { } stub)
                    {
                        // A static method or a constructor with a call stub: no receiver to resolve.
                        Sp = sp;
                        var r = stub(null, Stack, sp - ins.A);
                        sp -= ins.A;
                        if (site.HasResult) Stack[sp++] = r;
                        Sp = sp;
                        break;
                    }
                    if (ins.Op != Op.NewObjN && site.HasThis && site.Stub is { } self && !site.IsThisConstructor)
                    {
                        // A receiver of exactly the declaring type (a library object, or the box
                        // of a struct local) goes straight to the stub.
                        int b = sp - ins.A;
                        var recv = Stack[b].Ref;
                        if (recv is Slot[] slots && site.DeclaringType.Kind == SlotKind.NStruct) recv = slots[(int)Stack[b].Bits].Ref;
                        if (recv != null && recv.GetType() == site.DeclaringType.Clr)
                        {
                            Sp = sp;
                            var r = self(recv, Stack, b + 1);
                            sp = b;
                            if (site.HasResult) Stack[sp++] = r;
                            Sp = sp;
                            break;
                        }
                    }
                    if (ins.Op == Op.CallVirtN && Stack[sp - ins.A].Ref is ScriptObject so)
                    {
                        ScriptMethod? target;
                        var last = site.Last;
                        if (last != null && last.Type == so.Type) target = last.Target;
                        else
                        {
                            target = so.Type.ResolveVirtual(site.Method);
                            site.Last = new DispatchCache(so.Type, target);
                        }
                        if (target != null)
                        {
                            var nf = PushFrame(target, sp - ins.A);
                            code = nf.Body.Code; ip = 0; fb = nf.Fb; sp = nf.Sb;
                            break;
                        }
                    }
                    if (ins.B == 1)
                    {
                        var at = Stack[sp - ins.A - 1];
                        { int rsp = sp; CallNative(site, ref rsp); sp = rsp; }
                        var value = Stack[--sp];
                        sp--;
                        Refs.Store(at, value, site.DeclaringType);
                        break;
                    }
                    { int rsp = sp; CallNative(site, ref rsp, baseCall: ins.Op == Op.CallN && site.HasThis && site.Method.IsVirtual); sp = rsp; }
                    break;
                }
                case Op.CallNLocal: { int rsp = sp; ip = CallNLocal(ref ins, ref rsp, fb, ip); sp = rsp; break; }
                case Op.CallNStore: _frameStack[Depth - 1].Ip = ip; if (CallNStore(ref ins, sp, fb)) { sp -= ins.A; ip++; break; } goto case Op.CallN;
                case Op.CallConstrained:
                {
                    _frameStack[Depth - 1].Ip = ip;
                    var cs = (ConstrainedSite)ins.O!;
                    if (cs.Primitive != PrimitiveMember.None)
                    {
                        // int.CompareTo(int) and the like: the receiver's address is a local or an element.
                        int ri = sp - ins.A;
                        var at = Stack[ri];
                        var self = at.Ref is Slot[] slots ? slots[(int)at.Bits] : Refs.Load(at, cs.Type);
                        Stack[ri] = PrimitiveCall(cs.Primitive, cs.Code, self, Stack[sp - 1]);
                        sp = ri + 1;
                        break;
                    }
                    var target = Constrained(cs, sp);
                    if (target != null)
                    {
                        var nf = PushFrame(target, sp - ins.A);
                        code = nf.Body.Code; ip = 0; fb = nf.Fb; sp = nf.Sb;
                    }
                    else { int rsp = sp; CallConstrainedNative((ConstrainedSite)ins.O!, ref rsp); sp = rsp; }
                    break;
                }
                case Op.CallDelegate:
                {
                    _frameStack[Depth - 1].Ip = ip;
                    int b = sp - ins.A - 1;
                    var d = Stack[b].Ref ?? throw new NullReferenceException();
                    if (d is ScriptDelegate { List: null, Method: { } m } sd)
                    {
                        if (m.HasThis) Stack[b] = new Slot { Ref = sd.Target };
                        else
                        {
                            for (int i = b; i < sp - 1; i++) Stack[i] = Stack[i + 1];
                            sp--;
                        }
                        if (m.TriggersTypeInit && !m.DeclaringType.TypeInitDone) { Sp = sp; m.DeclaringType.EnsureTypeInit(); }
                        var nf = PushFrame(m, b);
                        code = nf.Body.Code; ip = 0; fb = nf.Fb; sp = nf.Sb;
                    }
                    else { int rsp = sp; CallDelegateSlow(d, b, ins.A, ins.B == 1, (VType)ins.O!, ref rsp); sp = rsp; }
                    break;
                }
                case Op.Ret:
                {
                    var done = _frameStack[Depth - 1];
                    Slot result = ins.A == 1 ? Stack[sp - 1] : default;
                    int nsp = done.Fb;
                    if (done.NewObj != null) Stack[nsp++] = new Slot { Ref = done.NewObj };
                    else if (ins.A == 1) Stack[nsp++] = result;
                    done.NewObj = null;
                    Depth--;
                    if (Depth == _entryDepth)
                    {
                        Sp = nsp;
                        return;
                    }
                    var now = _frameStack[Depth - 1];
                    code = now.Body.Code; ip = now.Ip; fb = now.Fb; sp = nsp;
                    break;
                }
                case Op.NewInitRet:
                {
                    // The caller copies the value out or only reads it: build it in the box kept
                    // for the result's slot instead of a new one.
                    var init = (InitSite)ins.O!;
                    var st = init.Constructor.DeclaringType;
                    if (Depth - 1 <= _entryDepth || !st.TypeInitDone) goto case Op.NewInit;
                    var caller = _frameStack[Depth - 2];
                    if (caller.Body.Code[caller.Ip - 1].Op != Op.CallInto) goto case Op.NewInit;
                    var box = ResultBox(fb, st);
                    var fields = box.Fields;
                    Array.Clear(fields);
                    int argc = ins.A;
                    sp -= argc;
                    for (int k = 0; k < argc; k++)
                        if (init.Fields[k] >= 0) fields[init.Fields[k]] = Stack[sp + k];
                    Stack[fb] = new Slot { Ref = box };
                    sp = fb + 1;
                    Depth--;
                    code = caller.Body.Code; ip = caller.Ip; fb = caller.Fb;
                    break;
                }
                case Op.LdElemRet: sp = ElementResult(in ins, sp); break;
                case Op.RetN:
                {
                    // A number result (never a constructor's): only its Bits move.
                    int nsp = fb;
                    Stack[nsp] = new Slot { Bits = Stack[sp - 1].Bits };
                    Depth--;
                    if (Depth == _entryDepth)
                    {
                        Sp = nsp + 1;
                        return;
                    }
                    var now = _frameStack[Depth - 1];
                    code = now.Body.Code; ip = now.Ip; fb = now.Fb; sp = nsp + 1;
                    break;
                }

                case Op.InlineEnter: { int nsp = InlineEnter((InlineSite)ins.O!, sp, fb, ip, ins.A); if (nsp >= 0) { sp = nsp; ip = ins.B; break; } ins = ref ((InlineSite)ins.O!).Call[0]; goto case Op.Call; }
                case Op.InlineRet: Stack[fb + ins.A] = Stack[sp - 1]; sp = fb + ins.A + 1; ip = ins.B; break;
                case Op.InlineRetN: Stack[fb + ins.A] = new Slot { Bits = Stack[sp - 1].Bits }; sp = fb + ins.A + 1; ip = ins.B; break;
                case Op.InlineRetVoid: sp = fb + ins.A; ip = ins.B; break;
                case Op.LdConstRef: Stack[sp++] = new Slot { Ref = ins.O }; break;
                case Op.FPrimCall: Stack[sp++] = PrimitiveOnLocal(in ins, fb); ip += ins.A >>> 24; break;
                case Op.FPrimCallBr: ip = PrimitiveBranch(in ins, fb, ip); break;
                case Op.ComparerCall: { int nsp = ComparerCall((ComparerSite)ins.O!, sp); if (nsp >= 0) { sp = nsp; break; } ins = ref ((ComparerSite)ins.O!).Fallback[0]; goto case Op.CallVirtN; }

                // Superinstructions: each does the work of the run it starts, then skips the rest.
                case Op.FBinVC:
                    Stack[sp++] = new Slot { Bits = Fusion.Binary(ins.A >>> 24, Stack[fb + (ins.A & 0xffffff)].Bits, ins.L) };
                    ip += 2;
                    break;
                case Op.FBinVCSt:
                    Stack[fb + ins.B] = new Slot { Bits = Fusion.Binary(ins.A >>> 24, Stack[fb + (ins.A & 0xffffff)].Bits, ins.L) };
                    ip += 3;
                    break;
                case Op.FBinVV:
                    Stack[sp++] = new Slot { Bits = Fusion.Binary(ins.A >>> 24, Stack[fb + (ins.A & 0xffffff)].Bits, Stack[fb + (int)ins.L].Bits) };
                    ip += 2;
                    break;
                case Op.FBinVVSt:
                    Stack[fb + ins.B] = new Slot { Bits = Fusion.Binary(ins.A >>> 24, Stack[fb + (ins.A & 0xffffff)].Bits, Stack[fb + (int)ins.L].Bits) };
                    ip += 3;
                    break;
                case Op.FBinSt:
                    sp -= 2;
                    Stack[fb + ins.B] = new Slot { Bits = Fusion.Binary(ins.A, Stack[sp].Bits, Stack[sp + 1].Bits) };
                    ip += 1;
                    break;
                case Op.FBinSC:
                    Stack[sp - 1].Bits = Fusion.Binary(ins.A, Stack[sp - 1].Bits, ins.L);
                    ip += 1;
                    break;
                case Op.FBinSV:
                    Stack[sp - 1].Bits = Fusion.Binary(ins.A >>> 24, Stack[sp - 1].Bits, Stack[fb + (ins.A & 0xffffff)].Bits);
                    ip += 1;
                    break;
                case Op.FBrVC:
                    ip = Fusion.Compare(ins.B >>> 24, Stack[fb + (ins.B & 0xffffff)].Bits, ins.L) ? ins.A : ip + 2;
                    break;
                case Op.FBrVV:
                    ip = Fusion.Compare(ins.B >>> 24, Stack[fb + (ins.B & 0xffffff)].Bits, Stack[fb + (int)ins.L].Bits) ? ins.A : ip + 2;
                    break;
                case Op.FBin2St:
                {
                    sp -= 3;
                    long y = Fusion.Binary(ins.B & 0xff, Stack[sp + 1].Bits, Stack[sp + 2].Bits);
                    Stack[fb + ins.A] = new Slot { Bits = Fusion.Binary(ins.B >>> 8, Stack[sp].Bits, y) };
                    ip += 2;
                    break;
                }
                case Op.FLdVarBinVV:
                    Stack[sp] = new Slot { Bits = Stack[fb + ins.A].Bits };
                    Stack[sp + 1] = new Slot { Bits = Fusion.Binary(ins.B >>> 24, Stack[fb + (ins.B & 0xffffff)].Bits, Stack[fb + (int)ins.L].Bits) };
                    sp += 2;
                    ip += 3;
                    break;
                case Op.FStepBrVC:
                {
                    // The step wraps as the 32-bit add does; a test for less-than is the common one.
                    ref Slot v = ref Stack[fb + (ins.B & 0xffffff)];
                    long x = (int)v.Bits + (int)ins.L;
                    v = new Slot { Bits = x };
                    long n = ins.L >> 32;
                    int c = ins.B >>> 24;
                    ip = (c == Fusion.Lt ? x < n : Fusion.Compare(c, x, n)) ? ins.A : ip + 6;
                    break;
                }
                case Op.FStepBrVV:
                {
                    ref Slot v = ref Stack[fb + (ins.B & 0xffffff)];
                    long x = (int)v.Bits + (int)ins.L;
                    v = new Slot { Bits = x };
                    long n = Stack[fb + (int)(ins.L >> 32)].Bits;
                    int c = ins.B >>> 24;
                    ip = (c == Fusion.Lt ? x < n : Fusion.Compare(c, x, n)) ? ins.A : ip + 6;
                    break;
                }
                case Op.FLdVar2:
                    Stack[sp] = Stack[fb + ins.A];
                    Stack[sp + 1] = Stack[fb + ins.B];
                    sp += 2;
                    ip += 1;
                    break;
                case Op.FLdVarFld:
                {
                    ip += 1;
                    var v = Stack[fb + ins.A];
                    if (v.Ref is not ScriptObject o)
                    {
                        _ip = ip;
                        o = FieldOwner(v, ((ScriptField)ins.O!).DeclaringType);
                    }
                    Stack[sp++] = o.Fields[ins.B];
                    break;
                }
                case Op.FLdVarFldNum:
                {
                    ip += 1;
                    var v = Stack[fb + ins.A];
                    if (v.Ref is not ScriptObject o)
                    {
                        _ip = ip;
                        o = FieldOwner(v, ((ScriptField)ins.O!).DeclaringType);
                    }
                    Stack[sp++] = new Slot { Bits = o.Fields[ins.B].Bits };
                    break;
                }
                case Op.FFldOpV:
                case Op.FFldOpC:
                {
                    ip += 5;
                    var v = Stack[fb + (ins.A & 0xffffff)];
                    if (v.Ref is not ScriptObject o)
                    {
                        _ip = ip - 3; // the field load is what fails
                        o = FieldOwner(v, ((ScriptField)ins.O!).DeclaringType);
                    }
                    long operand = ins.Op == Op.FFldOpC ? ins.L : Stack[fb + (int)ins.L].Bits;
                    o.Fields[ins.B] = new Slot { Bits = Fusion.Binary(ins.A >>> 24, o.Fields[ins.B].Bits, operand) };
                    break;
                }
                case Op.FLdVarFldSt:
                case Op.FLdVarFldStNum:
                {
                    ip += 2;
                    var v = Stack[fb + ins.A];
                    if (v.Ref is not ScriptObject o)
                    {
                        _ip = ip - 1;
                        o = FieldOwner(v, ((ScriptField)ins.O!).DeclaringType);
                    }
                    if (ins.Op == Op.FLdVarFldStNum) Stack[fb + (int)ins.L] = new Slot { Bits = o.Fields[ins.B].Bits };
                    else Stack[fb + (int)ins.L] = o.Fields[ins.B];
                    break;
                }
                case Op.FBrTrueV:
                {
                    var v = Stack[fb + ins.B];
                    ip = v.Ref != null || v.Bits != 0 ? ins.A : ip + 1;
                    break;
                }
                case Op.FBrFalseV:
                {
                    var v = Stack[fb + ins.B];
                    ip = v.Ref == null && v.Bits == 0 ? ins.A : ip + 1;
                    break;
                }
                case Op.FLdElemVV:
                {
                    ip += 2;
                    var arr = Stack[fb + ins.A].Ref;
                    int i = (int)Stack[fb + ins.B].Bits;
                    if (arr is int[] ints && (uint)i < (uint)ints.Length) Stack[sp++] = new Slot { Bits = ints[i] };
                    else if (ins.L == 1 && arr is object?[] refs && (uint)i < (uint)refs.Length) Stack[sp++] = new Slot { Ref = refs[i] };
                    else
                    {
                        _ip = ip; // the element load is what fails
                        if (arr == null) throw new NullReferenceException();
                        Stack[sp++] = ArrayOps.Load((Array)arr, i, (VType)ins.O!);
                    }
                    break;
                }
                case Op.FBrTrueN:
                    ip = Stack[fb + ins.B].Bits != 0 ? ins.A : ip + 1;
                    break;
                case Op.FBrFalseN:
                    ip = Stack[fb + ins.B].Bits == 0 ? ins.A : ip + 1;
                    break;
                case Op.FMov:
                    Stack[fb + ins.A] = Stack[fb + ins.B];
                    ip += 1;
                    break;
                case Op.FMovN:
                    Stack[fb + ins.A] = new Slot { Bits = Stack[fb + ins.B].Bits };
                    ip += 1;
                    break;
                case Op.FLdVar2N:
                    Stack[sp] = new Slot { Bits = Stack[fb + ins.A].Bits };
                    Stack[sp + 1] = new Slot { Bits = Stack[fb + ins.B].Bits };
                    sp += 2;
                    ip += 1;
                    break;
                case Op.FStVarC:
                    Stack[fb + ins.A] = new Slot { Bits = ins.L };
                    ip += 1;
                    break;

                // Frequent array and pointer forms, kept out of Other's general paths.
                case Op.LdLen:
                    Stack[sp - 1] = new Slot { Bits = ((Array)(Stack[sp - 1].Ref ?? throw new NullReferenceException())).Length };
                    break;
                case Op.LdElem:
                {
                    sp--;
                    var arr = Stack[sp - 1].Ref ?? throw new NullReferenceException();
                    int i = (int)Stack[sp].Bits;
                    Stack[sp - 1] = arr is int[] ia ? new Slot { Bits = ia[i] } : ArrayOps.Load((Array)arr, i, (VType)ins.O!);
                    break;
                }
                case Op.LdElemRef:
                {
                    // An element of a reference type: the array is a reference array.
                    sp--;
                    var arr = (object?[])(Stack[sp - 1].Ref ?? throw new NullReferenceException());
                    Stack[sp - 1] = new Slot { Ref = arr[(int)Stack[sp].Bits] };
                    break;
                }
                case Op.StElem:
                {
                    sp -= 3;
                    var arr = Stack[sp].Ref ?? throw new NullReferenceException();
                    int i = (int)Stack[sp + 1].Bits;
                    if (arr is int[] ia) ia[i] = (int)Stack[sp + 2].Bits;
                    else ArrayOps.Store((Array)arr, i, Stack[sp + 2], (VType)ins.O!);
                    break;
                }
                case Op.StElemRef:
                {
                    // A reference or script struct into an object[] (what script element types
                    // are made of) needs no conversion; other arrays may need an adaptor.
                    sp -= 3;
                    var arr = Stack[sp].Ref ?? throw new NullReferenceException();
                    int i = (int)Stack[sp + 1].Bits;
                    if (ins.B != 0) StoreElementInto(arr, i, in ins, sp + 2);
                    else if (arr.GetType() == typeof(object[]))
                    {
                        ref var element = ref ((object?[])arr)[i];
                        if (!StoreIntoBox(element, Stack[sp + 2].Ref, ins.O)) element = Stack[sp + 2].Ref;
                    }
                    else ArrayOps.Store((Array)arr, i, Stack[sp + 2], (VType)ins.O!);
                    break;
                }
                case Op.LdElemA:
                {
                    sp--;
                    var arr = (Array)(Stack[sp - 1].Ref ?? throw new NullReferenceException());
                    int i = (int)Stack[sp].Bits;
                    if ((uint)i >= (uint)arr.Length) throw new IndexOutOfRangeException();
                    Stack[sp - 1] = new Slot { Ref = arr, Bits = i };
                    break;
                }
                case Op.LdObj:
                {
                    if (Stack[sp - 1].Ref is int[] ints)
                    {
                        Stack[sp - 1] = new Slot { Bits = ints[(int)Stack[sp - 1].Bits] };
                        break;
                    }
                    var t = (VType)ins.O!;
                    var v = Refs.Load(Stack[sp - 1], t);
                    if (t.IsValueKind) v.Ref = ScriptObject.CloneValue(v.Ref);
                    Stack[sp - 1] = v;
                    break;
                }
                case Op.StObj:
                    sp -= 2;
                    if (Stack[sp].Ref is Slot[] location)
                    {
                        ref var at = ref location[(int)Stack[sp].Bits];
                        if (!StoreIntoBox(at.Ref, Stack[sp + 1].Ref, ins.O)) at = Stack[sp + 1];
                    }
                    else if (Stack[sp].Ref is int[] ints) ints[(int)Stack[sp].Bits] = (int)Stack[sp + 1].Bits;
                    else Refs.Store(Stack[sp], Stack[sp + 1], (VType)ins.O!);
                    break;

                default:
                    _frameStack[Depth - 1].Ip = ip;
                    Sp = sp;
                    { int rsp = sp; Other(ref ins, _frameStack[Depth - 1], ref rsp, _entryDepth); sp = rsp; }
                    if (Depth == _entryDepth) return; // a filter frame finished
                    if (ins.Op is Op.Throw or Op.Rethrow or Op.Leave or Op.EndFinally or Op.EndFilter)
                    {
                        // These move control within the frame (or unwind it).
                        var now = _frameStack[Depth - 1];
                        code = now.Body.Code; ip = now.Ip; fb = now.Fb; sp = Sp;
                    }
                    break;
            }
        }
    }

    // The less frequent instructions, kept out of the loop so it stays small; each group runs
    // in its own file. Works on Sp and the top frame's Ip.
    private void Other(ref Instr ins, Frame f, ref int sp, int entryDepth)
    {
        switch (ins.Op)
        {
            case Op.NewArr: case Op.NewArrMulti: case Op.LdLen: case Op.LdElem: case Op.LdElemCopy: case Op.LdElemA:
            case Op.StElem: case Op.ArrGet: case Op.ArrAddr: case Op.ArrSet: case Op.InitArray:
            case Op.InlineElemRef: case Op.InlineAsSpan:
                ArrayOp(ref ins, ref sp);
                break;
            case Op.Box: case Op.Unbox: case Op.UnboxAny: case Op.CastClass: case Op.IsInst: case Op.InitObj:
            case Op.LdObj: case Op.StObj: case Op.CpObj: case Op.LdToken: case Op.TypeFromHandle:
            case Op.NewScriptDefault: case Op.ObjCtor: case Op.GetRuntimeType:
                ObjectOp(ref ins, ref sp);
                break;
            case Op.LdFtn: case Op.LdVirtFtn: case Op.NewDelegate: case Op.DelegateCombine: case Op.DelegateRemove:
            case Op.DelegateEquals:
                DelegateOp(ref ins, ref sp);
                break;
            case Op.NullableHasValue: case Op.NullableValue: case Op.NullableValueOrDefault: case Op.NullableCtor:
            case Op.NullableNew: case Op.NullableBoxedCall:
                NullableOp(ref ins, ref sp);
                break;
            case Op.CompareExchange: case Op.CallRedirected: case Op.ScriptOfType: case Op.EnumHasFlag:
            case Op.InterpCtor: case Op.InterpLiteral: case Op.InterpAppend: case Op.InterpFinish:
                IntrinsicOp(ref ins, ref sp);
                break;
            case Op.Throw: case Op.Rethrow: case Op.Leave: case Op.EndFinally: case Op.EndFilter:
                ExceptionOp(ref ins, f, ref sp, entryDepth);
                return;
            case Op.LocAlloc: case Op.ToPointer: case Op.AddToPointer: case Op.MkRefAny: case Op.RefAnyType: case Op.RefAnyVal:
                UnsafeOp(ref ins, ref sp);
                break;
            default:
                throw new InvalidProgramException("unexpected instruction " + ins.Op);
        }
        Sp = sp;
    }

    private ScriptMethod Dispatch(object recv, ScriptMethod m)
    {
        if (recv is not ScriptObject so)
            throw new InvalidCastException($"cannot call the script method {m.FullName} on {ValueMarshal.TypeName(recv)}");
        ScriptMethod? target = !m.DeclaringType.IsInterface && m.GenericArguments == null && m.VSlot >= 0 && m.VSlot < so.Type.VTable.Length
            ? so.Type.VTable[m.VSlot]
            : so.Type.ResolveVirtual(m);
        return target ?? throw new EntryPointNotFoundException($"{so.Type.FullName} does not implement {m.FullName}");
    }

    // The script object that owns the fields read through a receiver: an object reference, a
    // boxed struct, or a managed pointer to a struct location.
    private static ScriptObject FieldOwner(in Slot r, ScriptType declaring)
    {
        if (r.Ref is ScriptObject owner) return owner;
        // An element of a script struct array (an exact object[]) without the covariant array test.
        if (r.Ref is { } a && a.GetType() == typeof(object[]) && System.Runtime.CompilerServices.Unsafe.As<object?[]>(a)[(int)r.Bits] is ScriptObject e)
            return e;
        switch (r.Ref)
        {
            case ScriptObject so: return so;
            case Slot[] slots when slots[(int)r.Bits].Ref is ScriptObject local: return local;
            case object?[] elements when elements[(int)r.Bits] is ScriptObject element: return element;
            case null: throw new NullReferenceException();
            case IScriptInstance { Instance: { } i }: return i;
            default: return (ScriptObject)Refs.Load(r, declaring).Ref!;
        }
    }
}
