namespace ScriptVM;

// Folds made after LibraryFusion for the commonest host and library reads in a loop:
// - `list[i]` (and `list[i].F` of a number field) with the list and the index in locals, over a
//   List<T> of references (script objects among them), becomes FListItem: one step, the element
//   read straight from the list; `total = total op (list[i].F op x)` becomes FListSum;
// - a foreach over such a list, `while (e.MoveNext()) { x = e.Current; ... }` with the enumerator
//   in a local, becomes FListNext at the MoveNext: the step, the branch and the next Current in one;
// - `r.P op= k` (or op= a local) on a host object in a local, an int property with direct
//   accessors, becomes FPropOp: the getter, the arithmetic and the setter in one step;
// - a direct instance call with no arguments on a local receiver (a host object's property
//   getter) becomes FDirectCall: the receiver is read from the local, never pushed; so does a
//   direct call with the local load or the `local op k` before it, pushed in the call's step;
// - `total = total op F(...)` on a number local, with such a step for F, becomes one FDirectCall
//   (Accumulate): the total is never pushed and the result never popped; when F(local, G()) has
//   by-value forms (ValueStub, StructPairStub), G's struct goes to F on the native stack.
// A for loop's step and test right after one of these (its body's last statement) runs in the
// same step, which then goes on at the loop's head.
// Either may start with the load of another local pushed first (the first of an FLdVar2 pair).
// The instructions they stand for stay in place; when the fast path does not apply (another
// receiver type, an index out of range, a null element, a receiver the stub refuses) the step
// does what the load it replaced did and the run goes on from there, so failures are raised by
// the original instructions at their own positions.
internal static class HostFusion
{
    // FListItem's L: the field index in its low 32 bits (-1: the element itself pushed), and the
    // local pushed first plus one above them (0: none).
    public const int NoField = -1;

    public static void Fuse(Instr[] code, ExceptionRegion[] regions)
    {
        var edge = Fusion.RegionEdges(code.Length, regions);
        for (int i = 0; i + 1 < code.Length; i++)
        {
            if (ListNext(code, i, edge) is { } next)
            {
                code[i] = next;
                continue;
            }
            if (PropertyUpdate(code, i, edge) is { } update)
            {
                code[i] = update;
                continue;
            }
            if (ListCount(code[i]) is { } count)
            {
                code[i] = count;
                continue;
            }
            // The receiver's load alone, or as the second of a pair of loads.
            bool pair = code[i].Op is Op.FLdVar2 or Op.FLdVar2N && IsLoadOf(code[i + 1], code[i].B);
            int load = pair ? i + 1 : i;
            if (!pair && !IsLoadOf(code[i], code[i].A)) continue;
            int local = code[load].A;
            long first = pair ? (long)(code[i].A + 1) << 32 : 0;
            if (pair && ListItem(code, load, edge) is { Field: not NoField } summed && ListSum(code, i, load, summed, edge) is { } sum)
            {
                code[i] = sum;
                continue;
            }
            if (ListItem(code, load, edge) is { } item && Fusion.Run(code, i, load - i + item.Length, edge))
            {
                code[i] = new Instr
                {
                    Op = Op.FListItem, A = local, B = code[load + 1].A,
                    L = first | (uint)item.Field, O = item.Site,
                };
                continue;
            }
            if (load + 1 < code.Length && code[load + 1] is { Op: Op.CallDirectThis, A: 1, B: DirectCalls.NewBox }
                && Fusion.Run(code, i, load - i + 2, edge))
                code[i] = new Instr { Op = Op.FDirectCall, A = local, B = pair ? code[i].A + 1 : 0, O = new DirectStep(DirectStep.Getter, code[load + 1]) };
        }
        for (int i = 0; i + 1 < code.Length; i++)
        {
            // A local pushed, then the call.
            if (code[i].Op is Op.LdVar or Op.LdVarN or Op.LdVarVal && IsDirectCall(code[i + 1]) && Fusion.Run(code, i, 2, edge))
            {
                code[i] = new Instr
                {
                    Op = Op.FDirectCall, A = code[i].A,
                    O = Then(new DirectStep(DirectStep.Load, code[i + 1]) { LoadOp = code[i].Op, LoadType = code[i].O as VType }, code, i + 1, edge).WithPair(),
                };
                continue;
            }
            // local op k as the last argument (ldloc v; ldc k; op; call). A pair of loads before it
            // that would step over it pushes its first local alone.
            if (code[i].Op == Op.FBinVC && i + 3 < code.Length && IsDirectCall(code[i + 3]) && Fusion.Run(code, i, 4, edge))
            {
                int v = code[i].A & 0xffffff;
                if (i > 0 && code[i - 1].Op is Op.FLdVar2 or Op.FLdVar2N && code[i - 1].B == v && !edge[i])
                    code[i - 1] = new Instr { Op = code[i - 1].Op == Op.FLdVar2N ? Op.LdVarN : Op.LdVar, A = code[i - 1].A };
                code[i] = new Instr
                {
                    Op = Op.FDirectCall, A = v, L = code[i].L,
                    O = Then(new DirectStep(DirectStep.ArgOp, code[i + 3]) { Bin = code[i].A >>> 24 }, code, i + 3, edge).WithUnary(),
                };
            }
        }
        for (int i = 0; i + 2 < code.Length; i++)
            if (Accumulation(code, i, edge) is { } sum) code[i] = sum;
        for (int i = 0; i < code.Length; i++)
        {
            // The step carries its total in a register from round to round: not when the loop's
            // counter is that local.
            if (code[i] is { Op: Op.FDirectCall, O: DirectStep { Mode: DirectStep.Accumulate } acc } && LoopAfter(code, i, acc.End + 2, edge) is { } step
                && step.Counter != code[i].A)
                acc.Loop = step;
            else if (code[i] is { Op: Op.FPropOp, O: PropertyAccessors p } && LoopAfter(code, i, i + 6, edge) is { } next)
                code[i].O = p with { Loop = next };
        }
    }

    // The loop step at end, entered from the run starting at i.
    private static LoopTail? LoopAfter(Instr[] code, int i, int end, bool[] edge) =>
        end < code.Length && code[end].Op == Op.FStepBrVC && Fusion.Run(code, i, end + 1 - i, edge) ? new LoopTail(code[end], end) : null;

    // ldloc total (a number); FDirectCall leaving one number; then FBinSt into total (an
    // operation that cannot fail), or a float operation and the store into total.
    private static Instr? Accumulation(Instr[] code, int i, bool[] edge)
    {
        if (code[i] is not { Op: Op.LdVarN, O: not PointerVType } load || code[i + 1] is not { Op: Op.FDirectCall, O: DirectStep inner } call
            || inner.Mode == DirectStep.Accumulate || inner.Mode == DirectStep.Getter && call.B != 0 || !inner.PushesOneNumber()) return null;
        int c = i + 1 + inner.Length;
        if (c + 1 >= code.Length || !Fusion.Run(code, i, c + 2 - i, edge)) return null;
        int total = load.A, combine;
        bool isFloat = false;
        if (code[c] is { Op: Op.FBinSt } st && st.B == total && !Fails(st.A)) combine = st.A;
        else if (FloatCode(code[c].Op) is var f and >= 0 && code[c + 1] is { Op: Op.StVarN } store && store.A == total)
            (combine, isFloat) = (f, true);
        else return null;
        return new Instr
        {
            Op = Op.FDirectCall, A = total,
            O = new DirectStep(DirectStep.Accumulate, call) { Combine = combine, Float = isFloat, End = c },
        };
    }

    private static int FloatCode(Op op) => op switch
    {
        Op.AddF4 => FloatFusion.AddF4,
        Op.SubF4 => FloatFusion.SubF4,
        Op.MulF4 => FloatFusion.MulF4,
        Op.DivF4 => FloatFusion.DivF4,
        Op.AddF => FloatFusion.AddF,
        Op.SubF => FloatFusion.SubF,
        Op.MulF => FloatFusion.MulF,
        Op.DivF => FloatFusion.DivF,
        _ => -1,
    };

    private static bool IsDirectCall(in Instr ins) => ins.Op is Op.CallDirect or Op.CallDirectThis;

    // A direct call right after the step's own (at call) runs in the step too.
    private static DirectStep Then(DirectStep step, Instr[] code, int call, bool[] edge)
    {
        if (call + 1 < code.Length && IsDirectCall(code[call + 1]) && !edge[call + 1])
        {
            step.Then = code[call + 1];
            step.HasThen = true;
        }
        return step;
    }

    // A plain load of a reference local a, or the first of a pair of loads starting with it.
    private static bool IsLoadOf(in Instr ins, int a) =>
        ins.Op == Op.LdVar && ins.A == a || ins.Op == Op.FLdVar2 && ins.A == a;

    // CallNLocal(ldloca e; call MoveNext; brtrue top) whose target is CallNLocal(ldloca e; call
    // get_Current), the Current pushed, of a list's enumerator.
    private static Instr? ListNext(Instr[] code, int i, bool[] edge)
    {
        if (code[i] is not { Op: Op.CallNLocal, O: NativeSite { Method.Name: "MoveNext" } move } step
            || (step.B & 7) != LibraryFusion.CallLocalBrTrue || (step.B & LibraryFusion.CallLocalAddress) == 0
            || !Fusion.Run(code, i, 3, edge)) return null;
        int top = (int)step.L;
        if (top < 0 || top + 1 >= code.Length || code[top] is not { Op: Op.CallNLocal, O: NativeSite { Method.Name: "get_Current" } current } load
            || load.A != step.A || load.B != (LibraryFusion.CallLocalPush | LibraryFusion.CallLocalAddress | LibraryFusion.CallLocalExact)
            || current.DeclaringType.Clr != move.DeclaringType.Clr || !Fusion.Run(code, top, 2, edge)) return null;
        var t = move.DeclaringType.Clr;
        if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(List<>.Enumerator)) return null;
        if (ListItemSite.For(typeof(List<>).MakeGenericType(t.GetGenericArguments()), current.KeepsBoxes) is not { } list) return null;
        return new Instr { Op = Op.FListNext, A = step.A, B = top, O = list };
    }

    // total = total op (list[i].F [op x]) after Fusion: the pair of loads (total, list) at i, the
    // index, get_Item and the field load, then FBinSV/FBinSC (x a local or a constant) and the
    // FBinSt into total. Operations that can fail (division) are left to the steps.
    private static Instr? ListSum(Instr[] code, int i, int load, Item item, bool[] edge)
    {
        int total = code[i].A, at = load + item.Length, inner = -1;
        long operand = 0;
        bool local = false;
        if (at < code.Length && code[at].Op == Op.FBinSV)
            (inner, operand, local, at) = (code[at].A >>> 24, code[at].A & 0xffffff, true, at + 2);
        else if (at < code.Length && code[at].Op == Op.FBinSC)
            (inner, operand, at) = (code[at].A, code[at].L, at + 2);
        if (at >= code.Length || code[at] is not { Op: Op.FBinSt } store || store.B != total || !Fusion.Run(code, i, at + 2 - i, edge)
            || Fails(store.A) || inner >= 0 && Fails(inner)) return null;
        return new Instr
        {
            Op = Op.FListSum, A = code[load].A, B = code[load + 1].A,
            O = new ListSumSite(item.Site, item.Field, inner, operand, local, store.A, total, at + 2),
        };
    }

    private static bool Fails(int operation) => operation is Fusion.Div or Fusion.Rem;

    // CallNLocal(ldloc v; ldloc list; call get_Count; bcc) over a list FListItem reads.
    private static Instr? ListCount(in Instr ins)
    {
        if (ins is not { Op: Op.CallNLocal, O: NativeSite { Method.Name: "get_Count" } site }
            || (ins.B & 7) != LibraryFusion.CallLocalBrCmp || (ins.B & (LibraryFusion.CallLocalAddress | LibraryFusion.CallLocalPushFirst)) != LibraryFusion.CallLocalPushFirst
            || ListItemSite.For(site.DeclaringType.Clr, site.KeepsBoxes) is not { } list) return null;
        return ins with { Op = Op.FListCount, O = new ListCountSite(list, ins) };
    }

    // ldloc r; ldloc r (or dup); call get_P; ldc k (or ldloc v); op; call set_P, after Fusion
    // (the operand and the operation folded at i + 3, the operation itself left at i + 4).
    private static Instr? PropertyUpdate(Instr[] code, int i, bool[] edge)
    {
        if (!Fusion.Run(code, i, 6, edge)) return null;
        int r;
        if (code[i].Op == Op.FLdVar2 && code[i].A == code[i].B) r = code[i].A;
        else if (code[i].Op == Op.LdVar) r = code[i].A;
        else return null;
        if (!(code[i + 1].Op == Op.LdVar && code[i + 1].A == r || code[i + 1].Op == Op.Dup)) return null;
        if (code[i + 2] is not { Op: Op.CallDirectThis, A: 1, B: DirectCalls.NewBox, O: NativeSite get }
            || code[i + 5] is not { Op: Op.CallDirectThis, A: 2, B: DirectCalls.NewBox, O: NativeSite set }) return null;
        if (get.DeclaringType.Clr != set.DeclaringType.Clr || get.ReturnType.Kind != SlotKind.I4
            || set.ParamTypes is not [{ Kind: SlotKind.I4 }] || set.HasResult) return null;
        var operand = code[i + 3];
        if (operand.Op == Op.FBinSC)
            return new Instr { Op = Op.FPropOp, A = r, B = operand.A, L = operand.L, O = new PropertyAccessors(get, set) };
        if (operand.Op == Op.FBinSV)
            return new Instr { Op = Op.FPropOp, A = r, B = (operand.A >>> 24) | OperandLocal, L = operand.A & 0xffffff, O = new PropertyAccessors(get, set) };
        return null;
    }

    // FPropOp's B: the operation's code, and whether L is a local's offset rather than a constant.
    public const int OperandLocal = 1 << 16;

    private sealed record Item(ListItemSite Site, int Field, int Length);

    // ldloc list; ldloc i; call List<T>.get_Item [; ldfld F (a number)]
    private static Item? ListItem(Instr[] code, int load, bool[] edge)
    {
        if (load + 2 >= code.Length || code[load + 1].Op != Op.LdVarN) return null;
        if (code[load + 2] is not { Op: Op.CallN or Op.CallVirtN, A: 2, B: 0, O: NativeSite { Stub: not null, HasThis: true } site }
            || site.Method.Name != "get_Item" || ListItemSite.For(site.DeclaringType.Clr, site.KeepsBoxes) is not { } list) return null;
        if (load + 3 < code.Length && code[load + 3].Op == Op.LdFldNum && !edge[load + 3])
            return new Item(list, code[load + 3].A, 4);
        return new Item(list, NoField, 3);
    }
}

// FDirectCall's shape: the call instruction it runs, and what it does before: a getter's
// receiver read from the local (Getter), the local pushed as its load would (Load), or the local
// combined with a constant pushed (ArgOp). An Accumulate step's Call is the FDirectCall after it,
// whose one number result it combines into the step's local.
internal sealed class DirectStep(int mode, Instr call)
{
    public const int Getter = 0, Load = 1, ArgOp = 2, Accumulate = 3;

    // A Load step whose local is an argument of a two-argument stub (PairStub), so it is never
    // pushed: the call itself, after the value pushed before it (PairCall); or the call after a
    // static getter, with the getter's result (PairThen).
    public const int NoPair = 0, PairCall = 1, PairThen = 2;

    public readonly int Mode = mode;
    public readonly Instr Call = call;
    public int Pair;
    public Op LoadOp;
    public Instr Then;
    public bool HasThen;
    public VType? LoadType;
    public int Bin;

    // PairThen whose G hands its struct result to F by value (GetterPair), with no box between.
    public GetterPair? ByValue;

    // A static call of one argument taking the value the step made (ArgOp) or its local (Load)
    // where it lies, with nothing pushed: the call's UnaryStub.
    public UnaryStub? Unary;

    // Accumulate: the operation (Fusion's integer code, or FloatFusion's when Float) and the
    // position of the instruction combining the result, the run going on two after it.
    public int Combine;
    public bool Float;
    public int End;

    // The loop step right after the run, if any.
    public LoopTail? Loop;

    // The instructions the step stands for, its own included, when its calls run.
    public int Length => (Mode == ArgOp ? 4 : 2) + (HasThen ? 1 : 0);

    // Whether the step, run through, leaves exactly one number more on the stack and takes
    // nothing below what it pushed.
    public bool PushesOneNumber()
    {
        var last = HasThen ? Then : Call;
        if (last.O is not NativeSite { HasResult: true } result || result.ReturnType.Kind is not (SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8)) return false;
        if (Mode == Getter) return Call.A == 1 && !HasThen;
        int depth = 1 - Call.A;
        if (depth < 0) return false;
        depth += ((NativeSite)Call.O!).HasResult ? 1 : 0;
        if (HasThen)
        {
            if (depth < Then.A) return false;
            depth += 1 - Then.A;
        }
        return depth == 1;
    }

    public DirectStep WithUnary()
    {
        if (!HasThen && Call is { Op: Op.CallDirect, A: 1, O: NativeSite { Unary: { } unary } }) Unary = unary;
        return this;
    }

    public DirectStep WithPair()
    {
        if (LoadOp is Op.LdVarN or Op.LdVar) WithUnary();
        if (Call is { Op: Op.CallDirect, A: 2, O: NativeSite { Pair: not null } }) Pair = PairCall;
        else if (HasThen && Call is { Op: Op.CallDirect, A: 0, O: NativeSite { HasResult: true } getter } && Then is { Op: Op.CallDirect, A: 2, O: NativeSite { Pair: not null } pair })
        {
            Pair = PairThen;
            if (pair.StructPair is { } form && getter.Value is { } value) ByValue = form.With(value);
        }
        return this;
    }
}

// A property's direct getter and setter, declared by the same host type.
internal sealed record PropertyAccessors(NativeSite Get, NativeSite Set)
{
    // Both accessors in one call, when the host type has it for this property.
    public readonly PropertyUpdate? Update = Get.Update;

    // The loop step right after the setter, if any.
    public LoopTail? Loop { get; init; }
}

// A for loop's FStepBrVC at At, run by the step before it: the counter stepped and tested, the
// next position the loop's head or the instruction after the loop's test.
internal sealed class LoopTail(Instr step, int at)
{
    private readonly Instr _step = step;
    private readonly int _at = at;

    // The counter's local.
    public int Counter => _step.B & 0xffffff;

    // The step added to the counter.
    public int Step => (int)_step.L;

    // Where the loop goes on: its head while the test holds, else after the test.
    public int Head => _step.A;
    public int Exit => _at + 7;

    // The limit the counter is compared with, and the comparison's code.
    public long Limit => _step.L >> 32;
    public int Test => _step.B >>> 24;

    // Whether the loop goes round again with the counter at x: Test and Limit read once, in a
    // loop that keeps them in registers.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool Holds(int test, long x, long limit) => test == Fusion.Lt ? x < limit : Fusion.Compare(test, x, limit);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int Next(Slot[] s, int fb)
    {
        // As the loop's own step: the add wraps as the 32-bit add does.
        ref Slot v = ref s[fb + (_step.B & 0xffffff)];
        long x = (int)v.Bits + (int)_step.L;
        v = new Slot { Bits = x };
        long n = _step.L >> 32;
        int c = _step.B >>> 24;
        return (c == Fusion.Lt ? x < n : Fusion.Compare(c, x, n)) ? _step.A : _at + 7;
    }
}

// FListSum's parts: the list type, the element's field, the inner operation (-1: none) with its
// operand (a local's offset or a constant), the outer operation, the total's local and the
// instruction after the run.
internal sealed record ListSumSite(ListItemSite List, int Field, int Inner, long Operand, bool OperandLocal, int Outer, int Total, int End);

// FListCount's list type, and the CallNLocal it stands for (run when the receiver is another).
internal sealed class ListCountSite(ListItemSite list, Instr call)
{
    public readonly ListItemSite List = list;
    public Instr Call = call;
}

// A list type whose elements FListItem reads: exactly List<T> of a reference type.
internal abstract class ListItemSite
{
    public static ListItemSite? For(Type t, bool keepsBoxes)
    {
        if (!t.IsGenericType || t.ContainsGenericParameters || t.GetGenericTypeDefinition() != typeof(List<>)) return null;
        var element = t.GetGenericArguments()[0];
        if (element.IsValueType || element.IsPointer || element.IsByRef) return null;
        var site = (ListItemSite)Activator.CreateInstance(typeof(ListItemSite<>).MakeGenericType(element))!;
        site.KeepsBoxes = keepsBoxes;
        return site;
    }

    // Whether elements are read as they are (NativeSite.KeepsBoxes), a boxed script struct staying the list's box.
    public bool KeepsBoxes { get; private set; }

    // An element as it goes into a slot.
    public Slot Read(object? item) => KeepsBoxes ? SlotConv.Shared(item) : SlotConv.Write(item);

    // The list type's and its enumerator's method tables, told from a receiver's without a call.
    protected nint ListType, EnumeratorType;

    // Whether o is a list, or a list's enumerator's box, of exactly this type.
    public bool IsList(object o) => ScriptObject.MethodTableOf(o) == ListType;

    public bool IsEnumerator(object box) => ScriptObject.MethodTableOf(box) == EnumeratorType;

    // The count of a list of exactly this type, or false.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool TryCount(object? list, out int count)
    {
        if (list != null && ScriptObject.MethodTableOf(list) == ListType)
        {
            count = System.Runtime.CompilerServices.Unsafe.As<List<object?>>(list).Count;
            return true;
        }
        count = 0;
        return false;
    }

    // The element at i of a list of exactly this type, or false (another type, i out of range).
    // Lists of reference types share one layout and one body of code, so the list is read as a
    // List<object?>: reading an element (never storing one) is sound for any reference T.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool TryGet(object? list, int i, out object? item)
    {
        if (list != null && ScriptObject.MethodTableOf(list) == ListType)
        {
            var l = System.Runtime.CompilerServices.Unsafe.As<List<object?>>(list);
            if ((uint)i < (uint)l.Count)
            {
                item = l[i];
                return true;
            }
        }
        item = null;
        return false;
    }

    // 1 with the next element in item, 0 at the end, or -1 when box is not one of this list's
    // enumerators. The enumerators of lists of references share one layout too, and stepping one
    // stores in it only an element read from its own list.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int TryNext(object? box, out object? item)
    {
        if (box != null && ScriptObject.MethodTableOf(box) == EnumeratorType)
        {
            ref var e = ref System.Runtime.CompilerServices.Unsafe.As<byte, List<object?>.Enumerator>(ref RawLayout.DataOf(box));
            if (e.MoveNext())
            {
                item = e.Current;
                return 1;
            }
            item = null;
            return 0;
        }
        item = null;
        return -1;
    }
}

internal sealed class ListItemSite<T> : ListItemSite where T : class
{
    public ListItemSite()
    {
        ListType = typeof(List<T>).TypeHandle.Value;
        EnumeratorType = typeof(List<T>.Enumerator).TypeHandle.Value;
    }
}
