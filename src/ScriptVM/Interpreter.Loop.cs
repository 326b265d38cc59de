using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// The dispatch loop: the readable centre of the interpreter. Runs frames from the current top
// until the frame pushed at entryDepth returns. Locals code0/ip/sp/fb mirror the top frame; an
// instruction that can fail or call out stores its position in _ip first (and in the frame when it
// calls out) so the exception handler (outside the loop, so the loop's locals stay in registers)
// knows where a failure happened; the integer, local, branch and return steps store nothing.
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
//   A boxed struct native code hands back as an object or interface (no script struct type argument
//   at the site: NativeSite.KeepsBoxes) is that same box, so an interface call through it changes it.
//   Beside struct type arguments the same holds per value: a result, out/ref value or native field
//   typed by an object/interface type argument (ResultKeepsBoxes, BoxedByRefs, FieldKeepsBoxes).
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
//   returned to a CallInto caller goes through the result box (LdElemRet), and `new S(...)` as any
//   argument of a callee that keeps no box of it is built in a box per slot (NewInitArg); such a
//   callee also gets a flat struct local's own box when the caller takes its address only for a
//   constructor; a call's result stored through a pointer (StObj, B = 2) and a leaf operator's
//   result returned straight on to a CallInto caller (CallLeaf, B = 3) use the result box.
//   A temp used only by boxed initializers starts each on a new box and hands it on uncopied.
//   Struct statements on array elements run as one list of scalar steps over the fields they name,
//   built from the operators' leaf programs on first run (StructStatements, FStructRun).
//   Their operands are resolved once to a holder (temps, constants, frame, a box) and a byte offset;
//   a product feeding a sum is one step; element copies into locals and number-local stores are steps.
//   A run that is a whole loop body over independent elements (every box at the loop's index, no
//   local written) runs each step over a batch of elements, float steps four wide (ElementWiseRun).
//   Over an element and up to two of its vectors, one walk of the boxes reads every field into a row
//   and one writes them back, the steps touching rows alone (GatheredFields).
// - A script object is one allocation, its fields an inline run of slots in a class per size
//   (ObjectSizes); a pointer into them is the object's FieldsLocation plus the index, and the loop
//   tells a script object by its size class's table entry (ScriptObject.As) instead of a cast.
//   The object keeps no field count (its type's bounds the fields), and a loop's `i < list.Count`
//   over a list of references reads the count straight from the list (FListCount).
// - Calls: plain field accessors run as the field access; interface and generic virtual call
//   sites remember their first receiver types; native members with a stub (generated, or
//   LibraryStubs for List/Dictionary/HashSet/Stack/Queue over primitives and references) are
//   called without reflection or boxing, straight from the loop when the receiver is exactly the
//   declaring type; primitive CompareTo/Equals/GetHashCode/ToString never box; a bridged native
//   delegate over one script method writes its arguments into the slots (DelegateBridge).
// - Small non-virtual script methods (no handlers, no script structs by value) run in the caller's
//   frame: their code is appended to the caller's, the arguments stay in place (InlineEnter/InlineRet).
//   A redirected call that touches only its arguments (Array.Resize) does not stop the inlining.
//   Generic code's default comparers and a primitive's members on locals run on the slots.
//   An inlined callee of a common shape (an int container's push or pop, a compare-select over int,
//   a number getter) runs from the call in one step (FInlineSteps), else as the InlineEnter it was.
//   A push or pop's argument pushes from locals and constants are made by the call's step (FInlineArgs);
//   a pop also runs the int select, the store into a total and the count test after it, a push its loop's step.
//   A loop whose body is that one push or pop goes round inside the step until its test fails or a push would grow the array.
//   A container's push or pop of a struct element keeps its call but runs it on the receiver's fields in
//   one step (FStructElemCall), copying into the element's box or the result box as the callee's code would.
//   A local object's number field against a constant, branched on (a loop's `o.Count > 0`), has a
//   step of its own (FFldBrC) rather than one of FieldRun's kinds.
//   Generated host stubs are direct (CallDirect): they leave the result in its slot and build a
//   native struct result in a box the destination already owns or the slot keeps (DirectCalls).
//   An int auto-property's `r.P op= k` is one generated call (PropertyUpdate), and a static host
//   method of two arguments reads them where they lie (PairStub): FDirectCall pushes no local for it.
//   One argument is read in place too (UnaryStub); `total op= F(...)` into a number local is one
//   FDirectCall (Accumulate) that also runs the loop's step after it, and a counted loop of that
//   one statement, or of one property update, goes round inside its step. `F(local, G())` with G a
//   static struct getter hands G's value to F by value (GetterPair): no box between the calls.
//   Such a loop stores a position that does not change once (a nested run puts back what it changes),
//   carries its counter in a register, and a loop of one property update runs its later rounds as one call.
// - Library calls (LibraryFusion): a stubbed call on a local receiver runs with the branch or store
//   after it (CallNLocal), enumerator and pair results go into their local's box (CallNStore), list
//   searches run script predicates on the slots, and a comparison of two numbers or of one number
//   field reaches native sorts as a native comparison (NativeComparisons).
//   Such a local whose box never leaves it takes a box kept for its stack slot, an enumerator's
//   cleared by the loop's Dispose (KeptLocalBoxes): a foreach allocates nothing after its first call.
//   A list's element (or its number field) by a local index, a foreach step over a list, `r.P op= k`
//   on a host object's int property, and a direct call with the load or `local op k` before it (a
//   getter on a local receiver, never pushed) are one step each (HostFusion).
//   A statement of appends to a StringBuilder local calls each overload from its operand (AppendFusion).
//   TryGetValue into a number local, with the branch on its result, and a dictionary's indexer set
//   are one step each, calling the dictionary straight (DictionaryFusion); so is `a[i % a.Length]`
//   on a reference array local (RingIndexFusion).
//   `d[k] = d.TryGetValue(k, out v) ? a : b` over a default comparer is one lookup (FDictUpsert).
//   An int element or `v op k` widened to long, `a[i] = v op k...` into an int[] and
//   `w = v op k op k...` are one step each (ArrayLoopFusion).
// - The loop reads slots without bounds checks, through one reference to the slot array's data
//   (Unsafe.Add; a frame is pushed only if it fits below a guard band past the last usable slot).
//   More runs fold: number returns and (a op b) op k. Fused runs are integer-only: floating-point
//   ones would hide struct operators' bodies from LeafProgram. A script throw is dispatched in the
//   loop without a native throw; the script stack is kept as methods and offsets, formatted on read.
//   Only in methods with a loop, after every other pass and outside struct runs, a float operation
//   of two locals or a local and a constant stored into a local is one step (FloatFusion: `sum += k`).
// - Run is one method at the edge of what the JIT handles well: past about a thousand locals (its
//   own temporaries included) it stops tracking some and the whole loop slows by half. Slot access
//   through Unsafe.Add adds none (an inlined indexer added one per site); new instructions' bodies
//   go in helper methods, and any case added here should be measured with vm-ratios. Instructions
//   rare in hot code (struct copies, static and native fields, frame constructors, throw) run one
//   level down (RareStep), which keeps Run fast down to a limit of about 700 tracked locals.
// - A script call's frame push, in the common case (translated callee, few locals, a record with
//   no handlers), is made in the loop with no call (TryPushFrame); other calls push outside it. A
//   record keeps its method's body and code, rebound in place when another method uses it (calls
//   taking turns at one depth); a return writes at fb, and only a constructor's (Ret, B = 1) reads its record.
//   A last argument of a local combined with a constant is pushed by the call's own step (FBinVCCall).
//   When that call is of the method itself, the step carries the frame's shape and pushes the frame
//   into the record at the next depth bound to the same code, looking nothing up (SelfCallFusion);
//   a call that meets the method's first-test base case returning an argument makes no frame at all,
//   and one that does not goes on at the other side of that test in the new frame without running it.
//   A callee's first test, a base case's return of a local, and the caller's next call or number
//   return after a number result are reached by direct jumps, as is a counted loop's first step.
// - A loop's step after a store, and an expression's combining step after a push, are reached by a
//   compare and a direct jump (AfterStore/AfterPush), not the shared dispatch; fused operations pick
//   their operation with compares, not a second jump table. Checked arithmetic runs outside Run.
// - Virtual/interface calls with at most three small script targets run them inline behind a guard
//   on the resolved target (InlineVirtual); common runs over a local object's fields are one step (FieldFusion).
//   A site remembers the receiver types it resolved; a running total over a field is one field run.
//   A remembered receiver type is matched by method table and type; a target that is a number
//   computation runs as its LeafProgram chain; `[x op=] arr[i op k].M()` is one step (FElemVirtual).
//   A chain over the receiver's fields and constants alone runs as an object of its own per target
//   (ChainEvaluator): alternating receivers take one call each, not a branch per step.
//   A counted loop of such `x op= arr[i op k].M()` statements (a foreach's too) and number locals'
//   own steps goes round inside its step while each receiver's target is an evaluator (FElemVirtualLoop).
// - A delegate whose target is a small number computation (a closure's `x => x + k`, a predicate)
//   runs as that method's LeafProgram on the arguments, from script, list searches or a bridged
//   native delegate; a foreach over a number list whose body is one statement of such calls runs
//   in one step, the arguments handed to the chains as values (DelegateFusion); leave through a finally and its end run from the loop without the catch-all
//   path, and a caught exception records no script stack unless its handler may rethrow it.
//   The commonest leave through one finally is a plain branch into it (a branch to the leave goes
//   there directly) and the finally's end jumps to that leave's target when no recorded leave or
//   unwinding of its own is on top of the frame's handler list (FinallyLeaves). A finally of one
//   `d = v op k` does that test in the store's step; `d = a op (b op k)` and a branch on
//   `(v op k) cmp c` are one step each (CompoundStepFusion); branches skip nops.
// - A counted loop of straight-line integer code whose only carried values are its counter and
//   running totals runs in blocks of iterations, each step over the whole block (NumberLoop).
//   When every value is an int, the block's steps are vector loops over int columns, read-only
//   values broadcast scalars and steps over them alone run once per loop (IntColumnLoop).
//   int[] elements at the counter are block steps too; a block whose indexes would fail hands the
//   loop back to the instructions at the test, the locals as the block found them.
//   Other values carried between iterations (a generator's seed) step through the block one
//   iteration at a time, the steps around them still a block each.
// - A walk down a chain of one script class's objects with integer code on their fields runs node
//   by node as register steps, a node of another class handing the walk back (WalkLoop).
//   When its only carried locals are running totals, the nodes are gathered a block at a time and
//   each step runs over the block, read-only operands hoisted (WalkBlock). A foreach or
//   `i < list.Count` loop over a list of script objects runs element by element over its storage (ListLoop).
//   A foreach over a list of numbers with any body takes each element in one step (ListStep).
// Not done yet, in order of the remaining cost: script structs inline in their containing slots
// (no object per value; array elements and first stores still make one), host calls cheaper than
// a stub delegate each, and calls that write fewer frame fields (hot fields in a struct array).
// A general register form was tried for loops and lost to the fused steps: choosing a step's
// operation costs about what a dispatch does, so whole loops run as blocks or register walks instead.
public sealed partial class Interpreter
{
    // The depth the running loop returns at, kept in a field so the loop holds one local fewer;
    // a nested Execute restores it on the way out.
    private int _entryDepth;

    // The position after the instruction running in the top frame: each instruction that can fail
    // or call out stores it here (and in the frame only when it calls out), and a failure hands it
    // to the frame. A nested Execute restores it too.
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
                if (!Raise(ex, entryDepth, _ip - 1))
                    ExceptionDispatchInfo.Throw(ex);
                sp = Sp;
            }
        }
    }

    // Helpers that move the stack pointer take a copy (rsp) by reference, so sp itself is never
    // address-taken and stays in a register. The code is read through a reference to its first
    // instruction, without a bounds check: translated code never runs past its end.
    private void Run(int sp)
    {
        var entry = _frameStack[Depth - 1];
        ref Instr code0 = ref MemoryMarshal.GetArrayDataReference(entry.Code);
        int ip = entry.Ip;
        int fb = entry.Fb;
        ref Slot stack0 = ref MemoryMarshal.GetArrayDataReference(Stack);
        while (true)
        {
            ref Instr ins = ref Unsafe.Add(ref code0, (nint)(uint)ip++);
            switch (ins.Op)
            {
                case Op.Nop: break;
                case Op.LdcI: Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Bits = ins.L }; break;
                case Op.LdcR: Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Bits = ins.L }; break;
                case Op.LdNull: Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = default; break;
                case Op.LdStr: Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Ref = ins.O }; break;

                case Op.LdVar: Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)); break;
                case Op.LdVarA: Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Ref = Stack, Bits = fb + ins.A }; break;
                case Op.StVar: Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)) = Unsafe.Add(ref stack0, (nint)(uint)(--sp)); break;
                case Op.LdVarN: Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Bits = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)).Bits }; break;
                case Op.StVarN: Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)) = new Slot { Bits = Unsafe.Add(ref stack0, (nint)(uint)(--sp)).Bits }; break;
                case Op.Dup: Unsafe.Add(ref stack0, (nint)(uint)(sp)) = Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)); sp++; break;
                case Op.Pop: sp--; break;

                case Op.AddI: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (int)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits + (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.SubI: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (int)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits - (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.MulI: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (int)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits * (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.DivI: _ip = ip; sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (int)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits / (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.RemI: _ip = ip; sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (int)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits % (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.ShlI: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (int)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits << (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.ShrI: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (int)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits >> (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.ShrUnI: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (int)((uint)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits >> (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
                case Op.AddL: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits += Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.SubL: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits -= Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.MulL: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits *= Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.DivL: _ip = ip; sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits /= Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.RemL: _ip = ip; sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits %= Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.ShlL: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits <<= (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.ShrL: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits >>= (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.ShrUnL: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = (long)((ulong)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits >> (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits); break;
                case Op.AddF: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 = Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 + Unsafe.Add(ref stack0, (nint)(uint)(sp)).R8; break;
                case Op.SubF: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 = Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 - Unsafe.Add(ref stack0, (nint)(uint)(sp)).R8; break;
                case Op.MulF: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 = Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 * Unsafe.Add(ref stack0, (nint)(uint)(sp)).R8; break;
                case Op.DivF: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 = Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 / Unsafe.Add(ref stack0, (nint)(uint)(sp)).R8; break;
                case Op.RemF: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 = Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 % Unsafe.Add(ref stack0, (nint)(uint)(sp)).R8; break;
                case Op.AddF4: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 = (float)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 + (float)Unsafe.Add(ref stack0, (nint)(uint)(sp)).R8; break;
                case Op.SubF4: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 = (float)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 - (float)Unsafe.Add(ref stack0, (nint)(uint)(sp)).R8; break;
                case Op.MulF4: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 = (float)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 * (float)Unsafe.Add(ref stack0, (nint)(uint)(sp)).R8; break;
                case Op.DivF4: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 = (float)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 / (float)Unsafe.Add(ref stack0, (nint)(uint)(sp)).R8; break;
                case Op.RemF4: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 = (float)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 % (float)Unsafe.Add(ref stack0, (nint)(uint)(sp)).R8; break;
                case Op.And: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits &= Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.Or: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits |= Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.Xor: sp--; Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits ^= Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits; break;
                case Op.NegI: Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = -(int)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits; break;
                case Op.NegL: Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = -Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits; break;
                case Op.NegF: Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8 = -Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).R8; break;
                case Op.Not: Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = ~Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits; break;
                case Op.NotI: Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = ~(int)Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits; break;
                case Op.Conv: Arith.Conv(ref Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)), ins.A, ins.B); break;
                case Op.Cmp:
                    sp--;
                    Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)) = new Slot { Bits = Arith.Compare(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)), Unsafe.Add(ref stack0, (nint)(uint)(sp)), ins.B) ? 1 : 0 };
                    break;

                case Op.Br: ip = ins.A; break;
                case Op.FNumLoop: ip = RunNumberLoop(in ins, fb); break;
                case Op.FWalkLoop: ip = RunWalkLoop(in ins, fb); break;
                case Op.FListLoop: _ip = ip; ip = RunListLoop(in ins, fb); break;
                case Op.BrTrue: if (Unsafe.Add(ref stack0, (nint)(uint)(--sp)).Bits != 0) ip = ins.A; break;
                case Op.BrFalse: if (Unsafe.Add(ref stack0, (nint)(uint)(--sp)).Bits == 0) ip = ins.A; break;
                case Op.BrTrueRef: sp--; if (Unsafe.Add(ref stack0, (nint)(uint)(sp)).Ref != null || Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits != 0) ip = ins.A; break;
                case Op.BrFalseRef: sp--; if (Unsafe.Add(ref stack0, (nint)(uint)(sp)).Ref == null && Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits == 0) ip = ins.A; break;
                case Op.BrCmp: sp -= 2; if (Arith.Compare(Unsafe.Add(ref stack0, (nint)(uint)(sp)), Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)), ins.B)) ip = ins.A; break;
                case Op.BeqI: sp -= 2; if (Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits == Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Bits) ip = ins.A; break;
                case Op.BneI: sp -= 2; if (Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits != Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Bits) ip = ins.A; break;
                case Op.BltI: sp -= 2; if (Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits < Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Bits) ip = ins.A; break;
                case Op.BleI: sp -= 2; if (Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits <= Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Bits) ip = ins.A; break;
                case Op.BgtI: sp -= 2; if (Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits > Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Bits) ip = ins.A; break;
                case Op.BgeI: sp -= 2; if (Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits >= Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Bits) ip = ins.A; break;
                case Op.Switch:
                {
                    var targets = (int[])ins.O!;
                    uint k = (uint)(int)Unsafe.Add(ref stack0, (nint)(uint)(--sp)).Bits;
                    if (k < (uint)targets.Length) ip = targets[k];
                    break;
                }

                case Op.LdFld:
                {
                    _ip = ip;
                    var o = ScriptObject.As(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Ref) ?? FieldOwner(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)), ((ScriptField)ins.O!).DeclaringType);
                    Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)) = o.Fields[ins.A];
                    break;
                }
                case Op.LdFldNum:
                {
                    _ip = ip;
                    var o = ScriptObject.As(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Ref) ?? FieldOwner(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)), ((ScriptField)ins.O!).DeclaringType);
                    Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)) = new Slot { Bits = o.Fields[ins.A].Bits };
                    break;
                }
                case Op.StFldNum:
                {
                    _ip = ip;
                    sp -= 2;
                    var o = ScriptObject.As(Unsafe.Add(ref stack0, (nint)(uint)(sp)).Ref) ?? FieldOwner(Unsafe.Add(ref stack0, (nint)(uint)(sp)), ((ScriptField)ins.O!).DeclaringType);
                    o.Fields[ins.A] = new Slot { Bits = Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Bits };
                    break;
                }
                case Op.StFld:
                {
                    _ip = ip;
                    sp -= 2;
                    var o = ScriptObject.As(Unsafe.Add(ref stack0, (nint)(uint)(sp)).Ref) ?? FieldOwner(Unsafe.Add(ref stack0, (nint)(uint)(sp)), ((ScriptField)ins.O!).DeclaringType);
                    o.Fields[ins.A] = Unsafe.Add(ref stack0, (nint)(uint)(sp + 1));
                    break;
                }
                case Op.NewInit: _ip = ip; sp = NewInit(in ins, sp, ip); break;
                case Op.NewInitArg: _ip = ip; { int nsp = NewLentArgument(in ins, sp); if (nsp < 0) goto case Op.NewInit; sp = nsp; break; }
                case Op.Call:
                case Op.CallInto:
                case Op.CallVirt:
                {
                    _ip = ip;
                    var m = Unsafe.As<ScriptMethod>(ins.O!); // always a ScriptMethod here: no cast check
                    int b = sp - ins.A;
                    if (ins.Op == Op.CallVirt || ins.B == 1)
                    {
                        var recv = Unsafe.Add(ref stack0, (nint)(uint)(b)).Ref;
                        if (recv == null) throw new NullReferenceException();
                        // A class virtual (the translator sends interface and generic ones to
                        // CallVirtCached) is its slot in the receiver's table.
                        if (ins.Op == Op.CallVirt) m = ScriptObject.As(recv) is { } so && so.Type.VirtualSlot(m.VSlot) is { } vm ? vm : Dispatch(recv, m);
                    }
                    if (!m.TypeReady) { _frameStack[Depth - 1].Ip = ip; Sp = sp; m.EnsureTypeReady(); }
                    var nf = TryPushFrame(m, b, ip) ?? PushFrame(m, b, ip);
                    code0 = ref MemoryMarshal.GetArrayDataReference(nf.Code); ip = 0; fb = nf.Fb; sp = nf.Sb;
                    // A method that starts with a test of an argument (a recursion's base case).
                    ins = ref code0;
                    if (ins.Op == Op.FBrVC) { ip = 1; goto case Op.FBrVC; }
                    break;
                }
                case Op.FLdElemA: _ip = ip; if (ElementAddress(in ins, fb, sp)) { sp++; ip += 2; } else { Unsafe.Add(ref stack0, (nint)(uint)(sp)) = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)); Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)) = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)); sp += 2; ip++; } break;
                case Op.FLdElemFldVal: case Op.FLdElemFldNum: _ip = ip; if (ElementField(in ins, fb, sp)) { sp++; ip += 3; } else { Unsafe.Add(ref stack0, (nint)(uint)(sp)) = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)); Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)) = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)); sp += 2; ip++; } break;
                case Op.FBrLen: _ip = ip; if (Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)ins.L)).Ref is Array len) ip = Fusion.Compare(ins.B >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.B & 0xffffff))).Bits, len.Length) ? ins.A : ip + 4; else { Unsafe.Add(ref stack0, (nint)(uint)(sp)) = Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.B & 0xffffff))); Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)) = Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)ins.L)); sp += 2; ip++; } break;
                case Op.FStepBrLen: _ip = ip; ip = StepLengthLoop(in ins, fb, ip); break;
                case Op.FStructRun: _ip = ip; { long end = RunStructStatements(in ins, fb, sp); if (end >= 0) { ip = (int)end; sp += (int)(end >> 32); } else { Unsafe.Add(ref stack0, (nint)(uint)(sp)) = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)); Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)) = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)); sp += 2; ip++; } break; }
                case Op.FLdVarFldNum2: _ip = ip; Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Bits = LocalFieldBits(in ins, fb) }; ip += ins.B - 1; break;
                case Op.FElemFldUpdate: _ip = ip; if (UpdateElementField(in ins, fb)) ip += 9; else { Unsafe.Add(ref stack0, (nint)(uint)(sp)) = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)); Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)) = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)); sp += 2; ip++; } break;
                case Op.FFldAOp: _ip = ip; sp--; UpdateField(in ins, Unsafe.Add(ref stack0, (nint)(uint)(sp)), ins.B < 0 ? ins.L : Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)).Bits); ip += 5; break;
                case Op.FFldOpS: _ip = ip; _ip = ip + 1; UpdateField(in ins, Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)), ins.B < 0 ? ins.L : Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)).Bits); sp--; ip += 4; break;
                case Op.CallLeafChain: _ip = ip; { int nsp = CallLeafChain(in ins, _frameStack[Depth - 1].Code, ip, sp, fb); if (nsp < 0) goto case Op.CallLeaf; sp = nsp; ip += Unsafe.Add(ref code0, (nint)(uint)ip).Op == Op.CallLeafStore ? 2 : 1; break; }
                case Op.CallLeafStore: _ip = ip; { int nsp = CallLeafStore(in ins, in Unsafe.Add(ref code0, (nint)(uint)ip), sp, fb); if (nsp < 0) goto case Op.CallLeaf; sp = nsp; ip++; break; }
                case Op.CallLeaf: _ip = ip; { int nsp = CallLeaf(in ins, sp); if (nsp < 0) goto case Op.CallInto; sp = nsp; break; }
                case Op.CallVirtCached:
                {
                    _ip = ip;
                    var site = Unsafe.As<VirtualSite>(ins.O!); // always a VirtualSite here: no cast check
                    int b = sp - ins.A;
                    var recv = Unsafe.Add(ref stack0, (nint)(uint)(b)).Ref ?? throw new NullReferenceException();
                    var m = ScriptObject.As(recv) is { } so ? site.Cached(so.Type) : null;
                    if (m == null)
                    {
                        m = Dispatch(recv, site.Method);
                        site.Remember(((ScriptObject)recv).Type, m);
                    }
                    _frameStack[Depth - 1].Ip = ip;
                    if (!m.TypeReady) { Sp = sp; m.EnsureTypeReady(); }
                    var nf = PushFrame(m, b);
                    code0 = ref MemoryMarshal.GetArrayDataReference(nf.Code); ip = 0; fb = nf.Fb; sp = nf.Sb;
                    break;
                }
                case Op.CallDirect: _ip = ip; sp = CallDirect(in ins, sp, fb); break;
                case Op.CallDirectThis: _ip = ip; sp = CallDirectThis(in ins, sp, fb); break;
                case Op.CallDirectInit: _ip = ip; sp = CallDirectInit(in ins, sp); break;
                case Op.LdFldDirect: _ip = ip; sp = LdFldDirect(in ins, sp, fb); break;
                case Op.LdSFldDirect: _ip = ip; sp = LdSFldDirect(in ins, sp, fb); break;
                case Op.CallN:
                case Op.CallVirtN:
                case Op.NewObjN:
                {
                    _ip = ip;
                    var site = Unsafe.As<NativeSite>(ins.O!); // always a NativeSite here: no cast check
                    _frameStack[Depth - 1].Ip = ip;
                    if (ins.Op != Op.CallVirtN && ins.B == 0 && !site.HasThis && site.Stub is { } stub)
                    {
                        // A static method or a constructor with a call stub: no receiver to resolve.
                        Sp = sp;
                        var r = stub(null, Stack, sp - ins.A);
                        sp -= ins.A;
                        if (site.HasResult) Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = r;
                        Sp = sp;
                        break;
                    }
                    if (ins.Op != Op.NewObjN && site.HasThis && site.Stub is { } self && !site.IsThisConstructor)
                    {
                        // A receiver of exactly the declaring type (a library object, or the box
                        // of a struct local) goes straight to the stub.
                        int b = sp - ins.A;
                        var recv = Unsafe.Add(ref stack0, (nint)(uint)(b)).Ref;
                        if (recv is Slot[] or FieldsLocation && site.DeclaringType.Kind == SlotKind.NStruct) recv = Refs.SlotAt(Unsafe.Add(ref stack0, (nint)(uint)(b))).Ref;
                        if (recv != null && ScriptObject.MethodTableOf(recv) == site.DeclaringHandle)
                        {
                            Sp = sp;
                            var r = self(recv, Stack, b + 1);
                            sp = b;
                            if (site.HasResult) Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = r;
                            Sp = sp;
                            break;
                        }
                    }
                    if (ins.Op == Op.CallVirtN && Unsafe.Add(ref stack0, (nint)(uint)(sp - ins.A)).Ref is ScriptObject so)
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
                            code0 = ref MemoryMarshal.GetArrayDataReference(nf.Code); ip = 0; fb = nf.Fb; sp = nf.Sb;
                            break;
                        }
                    }
                    if (ins.B == 1)
                    {
                        var at = Unsafe.Add(ref stack0, (nint)(uint)(sp - ins.A - 1));
                        { int rsp = sp; CallNative(site, ref rsp); sp = rsp; }
                        var value = Unsafe.Add(ref stack0, (nint)(uint)(--sp));
                        sp--;
                        Refs.Store(at, value, site.DeclaringType);
                        break;
                    }
                    { int rsp = sp; CallNative(site, ref rsp, baseCall: ins.Op == Op.CallN && site.HasThis && site.Method.IsVirtual); sp = rsp; }
                    break;
                }
                case Op.CallNLocal: _ip = ip; { int rsp = sp; ip = CallNLocal(ref ins, ref rsp, fb, ip); sp = rsp; break; }
                case Op.FAppendRun: _ip = ip; { int rsp = sp; ip = AppendRun(in ins, ref rsp, fb, ip); sp = rsp; break; }
                case Op.FDictTry: _ip = ip; { int rsp = sp; ip = DictionaryTry(in ins, ref rsp, fb, ip); sp = rsp; break; }
                case Op.FDictSet: _ip = ip; { int rsp = sp; ip = DictionarySet(in ins, ref rsp, fb, ip); sp = rsp; break; }
                case Op.FDictUpsert: _ip = ip; { int rsp = sp; ip = DictionaryUpsert(in ins, ref rsp, fb, ip); sp = rsp; break; }
                case Op.FDelegateStatement: _ip = ip; { int rsp = sp; ip = DelegateListLoopStep(in ins, ref rsp, fb); sp = rsp; break; }
                case Op.FRingElem: { int rsp = sp; ip = RingElement(in ins, ref rsp, fb, ip); sp = rsp; break; }
                case Op.FLdElemWide: _ip = ip; Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Bits = WideElement(in ins, fb, ip) }; ip += 3; break;
                case Op.FBinVCWide: Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Bits = WideBinary(in ins, fb) }; ip += 3; break;
                case Op.FStElemRun: _ip = ip; ip = StoreElementRun(in ins, fb); break;
                case Op.FStVarRun: ip = StoreLocalRun(in ins, fb); break;
                case Op.FListItem: _ip = ip; { int rsp = sp; ip = ListItem(in ins, ref rsp, fb, ip); sp = rsp; break; }
                case Op.FListNext: _ip = ip; { int rsp = sp; ip = ListNext(in ins, ref rsp, fb, ip); sp = rsp; break; }
                case Op.FListCount: _ip = ip; { int rsp = sp; ip = ListCount(in ins, ref rsp, fb, ip); sp = rsp; break; }
                case Op.FListSum: _ip = ip; { int rsp = sp; ip = ListSum(in ins, ref rsp, fb, ip); sp = rsp; break; }
                case Op.FPropOp: _ip = ip; { int next = PropertyOp(in ins, sp, fb, ip); if (next >= 0) ip = next; else sp++; break; }
                case Op.FDirectCall: _ip = ip; { int rsp = sp; ip = DirectCallStep(in ins, ref rsp, fb, ip); sp = rsp; break; }
                case Op.CallNStore: _ip = ip; _frameStack[Depth - 1].Ip = ip; if (CallNStore(ref ins, sp, fb)) { sp -= ins.A; ip++; break; } goto case Op.CallN;
                case Op.CallDelegate: { _ip = ip; var nf = EnterDelegate(in ins, sp, ip); if (nf != null) { code0 = ref MemoryMarshal.GetArrayDataReference(nf.Code); ip = 0; fb = nf.Fb; sp = nf.Sb; } else sp = Sp; break; }
                case Op.Ret:
                {
                    // The result goes where the arguments began (fb mirrors the frame's Fb); only a
                    // constructor's return looks at the frame record, for the object a `new` made.
                    int nsp = fb;
                    if (ins.B != 0) nsp = ConstructorReturn(nsp);
                    else if (ins.A == 1) Unsafe.Add(ref stack0, (nint)(uint)(nsp++)) = Unsafe.Add(ref stack0, (nint)(uint)(sp - 1));
                    int depth = Depth - 1;
                    Depth = depth;
                    if (depth == _entryDepth)
                    {
                        Sp = nsp;
                        return;
                    }
                    // _entryDepth < depth <= the frame array's length.
                    var now = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_frameStack), (nint)(uint)(depth - 1));
                    code0 = ref MemoryMarshal.GetArrayDataReference(now.Code); ip = now.Ip; fb = now.Fb; sp = nsp;
                    break;
                }
                case Op.LdElemRet: _ip = ip; sp = ElementResult(in ins, sp); break;
                case Op.RetN:
                    // A number result (never a constructor's): only its Bits move.
                    Unsafe.Add(ref stack0, (nint)(uint)fb) = new Slot { Bits = Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits };
                ReturnNumber:
                    sp = fb + 1;
                    {
                        // Depth read once into a local: the slot stores above would make the JIT read it again.
                        int depth = Depth - 1;
                        Depth = depth;
                        if (depth == _entryDepth)
                        {
                            Sp = sp;
                            return;
                        }
                        // _entryDepth < depth <= the frame array's length.
                        var now = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_frameStack), (nint)(uint)(depth - 1));
                        code0 = ref MemoryMarshal.GetArrayDataReference(now.Code); ip = now.Ip; fb = now.Fb;
                    }
                    // The caller's next step after a number result is often another call or its
                    // own return of a combination.
                    ins = ref Unsafe.Add(ref code0, (nint)(uint)ip);
                    if (ins.Op == Op.FBinVCCall) { ip++; goto case Op.FBinVCCall; }
                    if (ins.Op == Op.FBinRetN) { ip++; goto case Op.FBinRetN; }
                    break;

                // The result written where the return leaves it, then the plain number return.
                case Op.FRetVarN:
                {
                    long r = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)).Bits;
                    // Field by field: a Slot temporary here is kept in memory and zeroed first.
                    ref Slot at = ref Unsafe.Add(ref stack0, (nint)(uint)fb);
                    at.Ref = null;
                    at.Bits = ins.B == 1 ? (int)r : r;
                    goto ReturnNumber;
                }
                case Op.FBinRetN:
                {
                    long r = Fusion.Binary(ins.A, Unsafe.Add(ref stack0, (nint)(uint)(sp - 2)).Bits, Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits);
                    ref Slot at = ref Unsafe.Add(ref stack0, (nint)(uint)fb);
                    at.Ref = null;
                    at.Bits = r;
                    goto ReturnNumber;
                }

                case Op.InlineEnter: _ip = ip; { int nsp = InlineEnter(Unsafe.As<InlineSite>(ins.O!), ref stack0, sp, fb, ip, ins.A); if (nsp >= 0) { sp = nsp; ip = ins.B; break; } ins = ref ((InlineSite)ins.O!).Call[0]; goto case Op.Call; }
                case Op.InlineRet: Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)) = Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)); sp = fb + ins.A + 1; ip = ins.B; break;
                case Op.InlineRetN: Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)) = new Slot { Bits = Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits }; sp = fb + ins.A + 1; ip = ins.B; break;
                case Op.InlineRetVoid: sp = fb + ins.A; ip = ins.B; break;
                case Op.LdConstRef: Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Ref = ins.O }; break;
                case Op.FPrimCall: _ip = ip; Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = PrimitiveOnLocal(in ins, fb); ip += ins.A >>> 24; break;
                case Op.FPrimCallBr: _ip = ip; ip = PrimitiveBranch(in ins, fb, ip); break;
                case Op.InlineVirtual: _ip = ip; { int rsp = sp; int nip = InlineVirtual(Unsafe.As<VirtualInlineSite>(ins.O!), ref stack0, ref rsp, fb, ip); if (nip >= 0) { sp = rsp; ip = nip; break; } ins = ref Unsafe.As<VirtualInlineSite>(ins.O!).Call[0]; if (ins.Op == Op.CallVirt) goto case Op.CallVirt; goto case Op.CallVirtCached; }
                case Op.FElemVirtual: _ip = ip; { int rsp = sp; int nip = ElementVirtual(in ins, ref stack0, ref rsp, fb, ip); sp = rsp; if (nip >= 0) { ip = nip; break; } ip = ~nip; ins = ref Unsafe.Add(ref code0, (nint)(uint)(ip - 1)); goto case Op.InlineVirtual; }
                case Op.FElemVirtualLoop: _ip = ip; ip = ElementVirtualLoop(in ins, fb); break;
                case Op.FFldRun: _ip = ip; ip = FieldRun(in ins, ref stack0, fb, ip); break;
                case Op.FFldBrC: _ip = ip; ip = FieldBranchConst(in ins, ref stack0, fb, ip); break;
                case Op.FBinVBinSt: StoreCompound(in ins, ref stack0, fb); ip += 5; break;
                case Op.FBrBinVC: ip = BranchCompound(in ins, ref stack0, fb, ip); break;
                case Op.FFinallyBinVC: ip = FinallyStep(in ins, in Unsafe.Add(ref code0, (nint)(uint)(ip + 3)), ref stack0, fb, ip); break;
                case Op.FInlineRetVarN: _ip = ip; Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)) = new Slot { Bits = ins.O == null ? Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)ins.L)).Bits : InlinedResult(in ins, ref stack0, fb, sp, ip) }; sp = fb + ins.A + 1; ip = ins.B; break;
                case Op.FLdVarFldLen: _ip = ip; Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Bits = FieldArrayLength(in ins, ref stack0, fb, ip) }; ip += ins.A >>> 24; break;
                case Op.FInlineSteps: _ip = ip; { int rsp = sp; int nip = InlineCallSteps(in ins, ref code0, ref stack0, ref rsp, fb); if (nip >= 0) { sp = rsp; ip = nip; if (ins.L == InlineSteps.Append) goto AfterStore; goto AfterPush; } } goto case Op.InlineEnter;
                case Op.FInlineArgs: _ip = ip; { int rsp = sp; int nip = InlineArgSteps(in ins, ref code0, ref stack0, ref rsp, fb); sp = rsp; if (nip >= 0) { ip = nip; if (ins.L == InlineSteps.Append) goto AfterStore; goto AfterPush; } ip = ~nip; ins = ref Unsafe.Add(ref code0, (nint)(uint)(ip - 1)); goto case Op.InlineEnter; }
                case Op.FStructElemCall: _ip = ip; { int nsp = StructElementCall(in ins, sp, fb); if (nsp >= 0) { sp = nsp & 0xffffff; ip += nsp >>> 24; break; } ins = ref Unsafe.As<StructElementSite>(ins.O!).Call[0]; goto case Op.Call; }
                case Op.FFloatVCSt: case Op.FFloatVVSt: _ip = ip; FloatVarStore(ref stack0, fb, in ins); ip += 3; break;
                case Op.ComparerCall: _ip = ip; { int nsp = ComparerCall((ComparerSite)ins.O!, sp); if (nsp >= 0) { sp = nsp; break; } ins = ref ((ComparerSite)ins.O!).Fallback[0]; goto case Op.CallVirtN; }

                // Superinstructions: each does the work of the run it starts, then skips the rest.
                case Op.FBinVC:
                    Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Bits = Fusion.Binary(ins.A >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff))).Bits, ins.L) };
                    ip += 2;
                    break;
                case Op.FBinVCCall:
                    // The argument pushed (which cannot fail), then the call three instructions on.
                    Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Bits = Fusion.Binary(ins.A >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff))).Bits, ins.L) };
                    ip += 3;
                    if (ins.B != 0)
                    {
                        // A call of the method itself (SelfCallFusion): the record at the next depth,
                        // bound to this code, takes the frame; its code, type and handlers need no look.
                        int depth = Depth;
                        var frames = _frameStack;
                        int nfb = sp - (ins.B & 0xff);
                        ref Frame frame0 = ref MemoryMarshal.GetArrayDataReference(frames);
                        if ((uint)depth < (uint)frames.Length && depth < MaxFrames && nfb + ((ins.B >>> SelfCallFusion.ExtentShift) & SelfCallFusion.ExtentMask) < StackSlots
                            && Unsafe.Add(ref frame0, (nint)(uint)depth) is { } f && Unsafe.AreSame(ref MemoryMarshal.GetArrayDataReference(f.Code), ref code0))
                        {
                            // The callee's base case (its first test failing, then the return of an
                            // argument): the result left where its return would, and no frame made.
                            int leaf = ins.B & (SelfCallFusion.LeafTaken | SelfCallFusion.LeafFallThrough);
                            if (leaf != 0
                                && Fusion.Compare(code0.B >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(nfb + (code0.B & 0xffffff))).Bits, code0.L) == (leaf == SelfCallFusion.LeafTaken))
                            {
                                ins = ref Unsafe.Add(ref code0, (nint)(uint)(leaf == SelfCallFusion.LeafTaken ? code0.A : 3));
                                long r = Unsafe.Add(ref stack0, (nint)(uint)(nfb + ins.A)).Bits;
                                ref Slot at = ref Unsafe.Add(ref stack0, (nint)(uint)nfb);
                                at.Ref = null;
                                at.Bits = ins.B == 1 ? (int)r : r;
                                sp = nfb + 1;
                                ins = ref Unsafe.Add(ref code0, (nint)(uint)ip);
                                if (ins.Op == Op.FBinVCCall) { ip++; goto case Op.FBinVCCall; }
                                if (ins.Op == Op.FBinRetN) { ip++; goto case Op.FBinRetN; }
                                break;
                            }
                            // 1 <= depth: the loop runs a frame.
                            Unsafe.Add(ref frame0, (nint)(uint)(depth - 1)).Ip = ip;
                            int locals = (ins.B >> SelfCallFusion.LocalShift) & 0xf;
                            sp = nfb + (ins.B & 0xff);
                            f.Fb = nfb;
                            f.Sb = sp + locals;
                            f.Ip = 0;
                            Depth = depth + 1;
                            for (; locals > 0; locals--) Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = default;
                            fb = nfb;
                            if (leaf != 0)
                            {
                                // The callee's first test is the base case's, just found false: the
                                // callee goes on at that test's other side without running it again.
                                ip = leaf == SelfCallFusion.LeafTaken ? 3 : code0.A;
                                ins = ref Unsafe.Add(ref code0, (nint)(uint)ip);
                                if (ins.Op == Op.FBinVCCall) { ip++; goto case Op.FBinVCCall; }
                                break;
                            }
                            ip = 0;
                            ins = ref code0;
                            if (ins.Op == Op.FBrVC) { ip = 1; goto case Op.FBrVC; }
                            break;
                        }
                    }
                    ins = ref Unsafe.Add(ref code0, (nint)(uint)(ip - 1));
                    goto case Op.Call;
                case Op.FBinVCSt:
                    Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)) = new Slot { Bits = Fusion.Binary(ins.A >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff))).Bits, ins.L) };
                    ip += 3;
                    break;
                case Op.FBinVV:
                    Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Bits = Fusion.Binary(ins.A >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff))).Bits, Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)ins.L)).Bits) };
                    ip += 2;
                    break;
                case Op.FBinVVC:
                {
                    long x = Fusion.Binary(ins.A >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff))).Bits, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.B & 0xffffff))).Bits);
                    Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Bits = Fusion.Binary(ins.B >>> 24, x, ins.L) };
                    ip += 4;
                    goto AfterPush;
                }
                case Op.FBinVVSt:
                    Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)) = new Slot { Bits = Fusion.Binary(ins.A >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff))).Bits, Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)ins.L)).Bits) };
                    ip += 3;
                    break;
                case Op.FBinSt:
                    sp -= 2;
                    Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)) = new Slot { Bits = Fusion.Binary(ins.A, Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits, Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Bits) };
                    ip += 1;
                    break;
                case Op.FBinSC:
                    Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = Fusion.Binary(ins.A, Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits, ins.L);
                    ip += 1;
                    break;
                case Op.FBinSV:
                    Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits = Fusion.Binary(ins.A >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Bits, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff))).Bits);
                    ip += 1;
                    break;
                case Op.FBrVC:
                    ip = Fusion.Compare(ins.B >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.B & 0xffffff))).Bits, ins.L) ? ins.A : ip + 2;
                    // A recursion's base case: the test, then the return of a local.
                    ins = ref Unsafe.Add(ref code0, (nint)(uint)ip);
                    if (ins.Op == Op.FRetVarN) { ip++; goto case Op.FRetVarN; }
                    if (ins.Op == Op.FBinVCCall) { ip++; goto case Op.FBinVCCall; }
                    break;
                case Op.FBrVV:
                    ip = Fusion.Compare(ins.B >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.B & 0xffffff))).Bits, Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)ins.L)).Bits) ? ins.A : ip + 2;
                    break;
                case Op.FBin2St:
                {
                    sp -= 3;
                    long y = Fusion.Binary(ins.B & 0xff, Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Bits, Unsafe.Add(ref stack0, (nint)(uint)(sp + 2)).Bits);
                    Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)) = new Slot { Bits = Fusion.Binary(ins.B >>> 8, Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits, y) };
                    ip += 2;
                    goto AfterStore;
                }
                case Op.FLdVarBinVV:
                    Unsafe.Add(ref stack0, (nint)(uint)(sp)) = new Slot { Bits = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)).Bits };
                    Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)) = new Slot { Bits = Fusion.Binary(ins.B >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.B & 0xffffff))).Bits, Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)ins.L)).Bits) };
                    sp += 2;
                    ip += 3;
                    goto AfterPush;
                case Op.FStepBrVC:
                {
                    // The step wraps as the 32-bit add does; a test for less-than is the common one.
                    ref Slot v = ref Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.B & 0xffffff)));
                    long x = (int)v.Bits + (int)ins.L;
                    v = new Slot { Bits = x };
                    long n = ins.L >> 32;
                    int c = ins.B >>> 24;
                    ip = (c == Fusion.Lt ? x < n : Fusion.Compare(c, x, n)) ? ins.A : ip + 6;
                    goto LoopHead;
                }
                case Op.FStepBrVV:
                {
                    ref Slot v = ref Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.B & 0xffffff)));
                    long x = (int)v.Bits + (int)ins.L;
                    v = new Slot { Bits = x };
                    long n = Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)(ins.L >> 32))).Bits;
                    int c = ins.B >>> 24;
                    ip = (c == Fusion.Lt ? x < n : Fusion.Compare(c, x, n)) ? ins.A : ip + 6;
                    goto LoopHead;
                }

                // Integer code's common successors, reached by a direct jump after a compare rather
                // than through the shared dispatch: a loop's step after a store to a local, and
                // the combining step after a value pushed.
                AfterStore:
                    ins = ref Unsafe.Add(ref code0, (nint)(uint)ip);
                    if (ins.Op == Op.FStepBrVC) { ip++; goto case Op.FStepBrVC; }
                    if (ins.Op == Op.FStepBrVV) { ip++; goto case Op.FStepBrVV; }
                    break;
                // A loop's body, back at its first step after the test.
                LoopHead:
                    ins = ref Unsafe.Add(ref code0, (nint)(uint)ip);
                    if (ins.Op == Op.FLdVarBinVV) { ip++; goto case Op.FLdVarBinVV; }
                    break;
                AfterPush:
                    ins = ref Unsafe.Add(ref code0, (nint)(uint)ip);
                    if (ins.Op == Op.FBin2St) { ip++; goto case Op.FBin2St; }
                    if (ins.Op == Op.FBinVVC) { ip++; goto case Op.FBinVVC; }
                    if (ins.Op == Op.FBinSt) { ip++; goto case Op.FBinSt; }
                    break;
                case Op.FLdVar2:
                    Unsafe.Add(ref stack0, (nint)(uint)(sp)) = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A));
                    Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)) = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B));
                    sp += 2;
                    ip += 1;
                    break;
                case Op.FLdVarFld:
                {
                    ip += 1;
                    var v = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A));
                    if (ScriptObject.As(v.Ref) is not { } o)
                    {
                        _ip = ip;
                        o = FieldOwner(v, ((ScriptField)ins.O!).DeclaringType);
                    }
                    Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = o.Fields[ins.B];
                    break;
                }
                case Op.FLdVarFldNum:
                {
                    ip += 1;
                    var v = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A));
                    if (ScriptObject.As(v.Ref) is not { } o)
                    {
                        _ip = ip;
                        o = FieldOwner(v, ((ScriptField)ins.O!).DeclaringType);
                    }
                    Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Bits = o.Fields[ins.B].Bits };
                    break;
                }
                case Op.FFldOpV:
                case Op.FFldOpC:
                {
                    ip += 5;
                    var v = Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff)));
                    if (ScriptObject.As(v.Ref) is not { } o)
                    {
                        _ip = ip - 3; // the field load is what fails
                        o = FieldOwner(v, ((ScriptField)ins.O!).DeclaringType);
                    }
                    long operand = ins.Op == Op.FFldOpC ? ins.L : Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)ins.L)).Bits;
                    ref var at = ref o.Fields[ins.B]; at = new Slot { Bits = Fusion.Binary(ins.A >>> 24, at.Bits, operand) };
                    break;
                }
                case Op.FLdVarFldSt:
                case Op.FLdVarFldStNum:
                {
                    ip += 2;
                    var v = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A));
                    if (ScriptObject.As(v.Ref) is not { } o)
                    {
                        _ip = ip - 1;
                        o = FieldOwner(v, ((ScriptField)ins.O!).DeclaringType);
                    }
                    if (ins.Op == Op.FLdVarFldStNum) Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)ins.L)) = new Slot { Bits = o.Fields[ins.B].Bits };
                    else Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)ins.L)) = o.Fields[ins.B];
                    break;
                }
                case Op.FBrTrueV:
                {
                    var v = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B));
                    ip = v.Ref != null || v.Bits != 0 ? ins.A : ip + 1;
                    break;
                }
                case Op.FBrFalseV:
                {
                    var v = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B));
                    ip = v.Ref == null && v.Bits == 0 ? ins.A : ip + 1;
                    break;
                }
                case Op.FLdElemVV:
                {
                    ip += 2;
                    var arr = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)).Ref;
                    int i = (int)Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)).Bits;
                    if (arr is int[] ints && (uint)i < (uint)ints.Length) Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Bits = ints[i] };
                    else if (ins.L == 1 && arr is object?[] refs && (uint)i < (uint)refs.Length) Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Ref = refs[i] };
                    else
                    {
                        _ip = ip; // the element load is what fails
                        if (arr == null) throw new NullReferenceException();
                        Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = ArrayOps.Load((Array)arr, i, (VType)ins.O!);
                    }
                    break;
                }
                case Op.FBrTrueN:
                    ip = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)).Bits != 0 ? ins.A : ip + 1;
                    break;
                case Op.FBrFalseN:
                    ip = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)).Bits == 0 ? ins.A : ip + 1;
                    break;
                case Op.FMov:
                    Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)) = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B));
                    ip += 1;
                    break;
                case Op.FMovN:
                    Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)) = new Slot { Bits = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)).Bits };
                    ip += 1;
                    break;
                case Op.FLdVar2N:
                    Unsafe.Add(ref stack0, (nint)(uint)(sp)) = new Slot { Bits = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)).Bits };
                    Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)) = new Slot { Bits = Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.B)).Bits };
                    sp += 2;
                    ip += 1;
                    break;
                case Op.FStVarC:
                    Unsafe.Add(ref stack0, (nint)(uint)(fb + ins.A)) = new Slot { Bits = ins.L };
                    ip += 1;
                    break;

                // Frequent array and pointer forms, kept out of Other's general paths.
                case Op.LdLen:
                    _ip = ip;
                    Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)) = new Slot { Bits = ((Array)(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Ref ?? throw new NullReferenceException())).Length };
                    break;
                case Op.LdElem:
                {
                    _ip = ip;
                    sp--;
                    var arr = Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Ref ?? throw new NullReferenceException();
                    int i = (int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits;
                    Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)) = arr is int[] ia ? new Slot { Bits = ia[i] } : ArrayOps.Load((Array)arr, i, (VType)ins.O!);
                    break;
                }
                case Op.LdElemRef:
                {
                    _ip = ip;
                    // An element of a reference type: the array is a reference array.
                    sp--;
                    var arr = (object?[])(Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)).Ref ?? throw new NullReferenceException());
                    Unsafe.Add(ref stack0, (nint)(uint)(sp - 1)) = new Slot { Ref = arr[(int)Unsafe.Add(ref stack0, (nint)(uint)(sp)).Bits] };
                    break;
                }
                case Op.StElem:
                {
                    _ip = ip;
                    sp -= 3;
                    var arr = Unsafe.Add(ref stack0, (nint)(uint)(sp)).Ref ?? throw new NullReferenceException();
                    int i = (int)Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Bits;
                    if (arr is int[] ia) ia[i] = (int)Unsafe.Add(ref stack0, (nint)(uint)(sp + 2)).Bits;
                    else ArrayOps.Store((Array)arr, i, Unsafe.Add(ref stack0, (nint)(uint)(sp + 2)), (VType)ins.O!);
                    break;
                }
                case Op.StElemRef:
                {
                    _ip = ip;
                    // A reference or script struct into an object[] (what script element types
                    // are made of) needs no conversion; other arrays may need an adaptor.
                    sp -= 3;
                    var arr = Unsafe.Add(ref stack0, (nint)(uint)(sp)).Ref ?? throw new NullReferenceException();
                    int i = (int)Unsafe.Add(ref stack0, (nint)(uint)(sp + 1)).Bits;
                    if (ins.B != 0) StoreElementInto(arr, i, in ins, sp + 2);
                    else if (arr.GetType() == typeof(object[]))
                    {
                        ref var element = ref ((object?[])arr)[i];
                        if (!StoreIntoBox(element, Unsafe.Add(ref stack0, (nint)(uint)(sp + 2)).Ref, ins.O)) element = Unsafe.Add(ref stack0, (nint)(uint)(sp + 2)).Ref;
                    }
                    else ArrayOps.Store((Array)arr, i, Unsafe.Add(ref stack0, (nint)(uint)(sp + 2)), (VType)ins.O!);
                    break;
                }
                case Op.Leave when ((int[])ins.O!).Length == 0:
                    // No finally on the way out: a branch that empties the evaluation stack.
                    sp = _frameStack[Depth - 1].Sb;
                    ip = ins.A;
                    break;
                case Op.Leave: case Op.EndFinally: _ip = ip; ip = LeaveOrEndFinally(in ins, ip); if (ip < 0) { var now = _frameStack[Depth - 1]; code0 = ref MemoryMarshal.GetArrayDataReference(now.Code); ip = now.Ip; fb = now.Fb; } sp = Sp; break;

                default:
                    // Rare instructions run in RareStep; one that moves control leaves the
                    // frame to resume in the top frame record and Sp.
                    _ip = ip;
                    { int rip = ip; int nsp = RareStep(ref ins, sp, fb, ref rip); if (nsp >= 0) { sp = nsp; ip = rip; break; } }
                    if (Depth == _entryDepth) return; // a filter frame finished
                    {
                        var now = _frameStack[Depth - 1];
                        code0 = ref MemoryMarshal.GetArrayDataReference(now.Code); ip = now.Ip; fb = now.Fb; sp = Sp;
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
            case Op.DivUnI: case Op.RemUnI: case Op.DivUnL: case Op.RemUnL: case Op.AddOvfI: case Op.AddOvfUnI: case Op.SubOvfI: case Op.SubOvfUnI:
            case Op.MulOvfI: case Op.MulOvfUnI: case Op.AddOvfL: case Op.AddOvfUnL: case Op.SubOvfL: case Op.SubOvfUnL: case Op.MulOvfL: case Op.MulOvfUnL:
            case Op.ConvOvf: case Op.ConvOvfUn: case Op.CkFinite:
                CheckedArithmeticOp(ref ins, ref sp);
                break;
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
        if (ScriptObject.As(r.Ref) is { } owner) return owner;
        // An element of a script struct array (an exact object[]) without the covariant array test.
        if (r.Ref is { } a && a.GetType() == typeof(object[]) && System.Runtime.CompilerServices.Unsafe.As<object?[]>(a)[(int)r.Bits] is ScriptObject e)
            return e;
        switch (r.Ref)
        {
            case ScriptObject so: return so;
            case Slot[] slots when slots[(int)r.Bits].Ref is ScriptObject local: return local;
            case FieldsLocation fields when fields[r.Bits].Ref is ScriptObject field: return field;
            case object?[] elements when elements[(int)r.Bits] is ScriptObject element: return element;
            case null: throw new NullReferenceException();
            case IScriptInstance { Instance: { } i }: return i;
            default: return (ScriptObject)Refs.Load(r, declaring).Ref!;
        }
    }
}
