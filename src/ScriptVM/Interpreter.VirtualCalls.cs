using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// A virtual or interface call whose likely targets run in the caller's frame (Translator
// Devirtualize): the method called, its argument count, where its arguments lie in the frame,
// each inlined target with the start of its code and its local count, and the real call made
// for any other target.
internal sealed record VirtualInlineSite(ScriptMethod Method, int ArgCount, int Base, ScriptMethod[] Targets, int[] Entries, int[] Locals, Instr[] Call)
{
    // An interface call's receiver types seen so far (a class virtual reads the type's slot).
    public VirtualSite? Dispatch { get; } = Call[0].O as VirtualSite;

    // Receiver types already resolved to an inlined target (with its type initialized): a type
    // always resolves to the same target, so the next call skips the lookup. The list is replaced,
    // never changed, so a thread reads a consistent one without locking.
    public InlinedTarget[] Seen = [];
}

// The method table is the receiver's size class: equal to it, the receiver is a script object
// and its type can be read without a cast check. A target whose body is a number computation
// over its receiver's fields and number arguments keeps it as a chain of steps (LeafProgram),
// run on the arguments where they lie instead of entering its code.
internal sealed record InlinedTarget(ScriptType Type, nint MethodTable, int Entry, int Locals, LeafProgram.Step[]? Chain)
{
    // The chain as code of its own when it reads only the receiver (ChainEvaluator).
    public ChainEvaluator? Evaluator { get; } = Chain != null ? ChainEvaluator.Of(Chain) : null;
}

public sealed partial class Interpreter
{
    // The receiver's target resolved as the real call would, then, when it is one of the inlined
    // ones, the work InlineEnter does before the jump. Returns the target's code start (sp moved
    // past its zeroed locals) or -1 for the real call, which also meets a null receiver.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int InlineVirtual(VirtualInlineSite site, ref Slot stack0, ref int sp, int fb, int ip)
    {
        int args = sp - site.ArgCount;
        if (args != fb + site.Base) return -1;
        return EnterTarget(site, ref stack0, ref sp, args, ip);
    }

    // arr[local op k].M() (VirtualFusion): the element loaded (failing as the element load
    // would), pushed as the receiver, then the inlined target entered as InlineVirtual does; in
    // `x op= arr[..].M()` the step starts at x's load, pushed first unless the target runs as its chain.
    // Returns the target's code start, or the complement of the position after the call for the
    // real call, the receiver pushed either way.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ElementVirtual(in Instr ins, ref Slot stack0, ref int sp, int fb, int ip)
    {
        int after = ip + (ins.B >>> 24);
        var arr = Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.B & 0xffffff))).Ref;
        int i = (int)Fusion.Binary(ins.A >>> 24, Unsafe.Add(ref stack0, (nint)(uint)(fb + (ins.A & 0xffffff))).Bits, ins.L);
        if (arr is not object?[] refs || (uint)i >= (uint)refs.Length)
        {
            _ip = after - 1; // the element load is what fails
            refs = (object?[])(arr ?? throw new NullReferenceException());
            _ = refs[i];
        }
        var receiver = refs[i];
        var accumulating = ins.O as AccumulatingCall;
        var site = accumulating != null ? accumulating.Site : Unsafe.As<VirtualInlineSite>(ins.O!);
        _ip = after;
        // A target run as its chain needs the receiver in no slot: only its result is pushed.
        if (receiver != null)
        {
            nint mt = ScriptObject.MethodTableOf(receiver);
            var seen = site.Seen;
            for (int k = 0; k < seen.Length; k++)
            {
                var known = seen[k];
                if (known.MethodTable != mt || Unsafe.As<ScriptObject>(receiver).Type != known.Type || known.Chain is not { } chain) continue;
                long result = known.Evaluator is { } evaluator ? evaluator.Run(Unsafe.As<ScriptObject>(receiver)) : RunChain(chain, Unsafe.As<ScriptObject>(receiver), Stack, sp);
                if (accumulating != null)
                {
                    // The combining operation and the store after the call, done here.
                    ref var total = ref Unsafe.Add(ref stack0, (nint)(uint)(fb + accumulating.Local));
                    total = new Slot { Bits = LeafProgram.Binary(accumulating.Combine, total.Bits, result) };
                    return after + 2;
                }
                Unsafe.Add(ref stack0, (nint)(uint)sp) = new Slot { Bits = result };
                sp++;
                return after;
            }
        }
        if (accumulating != null) Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Bits = Unsafe.Add(ref stack0, (nint)(uint)(fb + accumulating.Local)).Bits };
        int args = sp;
        Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = new Slot { Ref = receiver };
        int entry = args != fb + site.Base ? -1 : EnterTarget(site, ref stack0, ref sp, args, after);
        return entry >= 0 ? entry : ~after;
    }

    // ElementSumLoop from its step: the step and test as FStepBrVC/VV/Len run them, then each statement
    // as ElementVirtual's chain path. A statement that would do anything else (an array or
    // receiver that is null or not the one expected, an index out of range, a target not run as an
    // evaluator) leaves nothing changed and is run from its own instruction. Returns the next position.
    // A loop handed back before one whole round time after time (targets that are no evaluators)
    // stops trying: its step becomes the instruction it replaced again.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ElementVirtualLoop(in Instr ins, int fb)
    {
        var loop = Unsafe.As<ElementSumLoop>(ins.O!);
        ref Slot f = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Stack), (nint)(uint)fb);
        var sums = loop.Sums;
        if (loop.Misses >= ElementSumLoop.GiveUp)
        {
            // Back to the step it replaced (one field's store: a thread reading it sees either).
            _frameStack[Depth - 1].Code[loop.At].Op = loop.StepOp;
            int next = Step(loop, ref f);
            return next >= 0 ? next : ins.A;
        }
        // The counter after the first step: still that at a hand-back, the loop never went round.
        int first = (int)Unsafe.Add(ref f, (nint)(uint)loop.Counter).Bits + loop.Increment;
        while (true)
        {
            int leave = Step(loop, ref f);
            if (leave >= 0) return leave;
            for (int s = 0; s < sums.Length; s++)
            {
                if (sums[s] is { } sum)
                {
                    if (RunElementSum(sum, ref f)) continue;
                    // Racing threads may miscount: the count only decides when to stop trying.
                    loop.Misses = (int)Unsafe.Add(ref f, (nint)(uint)loop.Counter).Bits == first ? loop.Misses + 1 : 0;
                    return sum.At;
                }
                ref readonly var local = ref loop.Locals[s];
                if (local.Op is Op.FFloatVCSt or Op.FFloatVVSt) { FloatVarStore(ref f, 0, in local); continue; }
                long y = local.Op == Op.FBinVCSt ? local.L : Unsafe.Add(ref f, (nint)(uint)(int)local.L).Bits;
                Unsafe.Add(ref f, (nint)(uint)local.B) = new Slot { Bits = Fusion.Binary(local.A >>> 24, Unsafe.Add(ref f, (nint)(uint)(local.A & 0xffffff)).Bits, y) };
            }
        }
    }

    // The step and test as the instruction the loop replaced runs them (the add wraps as the
    // 32-bit add does): -1 to go round, else where that instruction goes on.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Step(ElementSumLoop loop, ref Slot f)
    {
        ref Slot v = ref Unsafe.Add(ref f, (nint)(uint)loop.Counter);
        long x = (int)v.Bits + loop.Increment;
        v = new Slot { Bits = x };
        long n;
        if (loop.LengthOf >= 0)
        {
            if (Unsafe.Add(ref f, (nint)(uint)loop.LengthOf).Ref is not Array a) return loop.NoArray;
            n = a.Length;
        }
        else n = loop.LimitLocal < 0 ? loop.Limit : Unsafe.Add(ref f, (nint)(uint)loop.LimitLocal).Bits;
        return (loop.Compare == Fusion.Lt ? x < n : Fusion.Compare(loop.Compare, x, n)) ? -1 : loop.Exit;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RunElementSum(ElementSum sum, ref Slot f)
    {
        var arr = Unsafe.Add(ref f, (nint)(uint)sum.Array).Ref;
        if (arr == null || arr.GetType() != typeof(object[])) return false;
        var refs = Unsafe.As<object?[]>(arr);
        long x = Unsafe.Add(ref f, (nint)(uint)sum.Index).Bits;
        int i = sum.Multiplier != 0 && (int)x >= 0
            ? (int)Math.BigMul(sum.Multiplier * (uint)(int)x, (ulong)sum.K, out _)
            : (int)Fusion.Binary(sum.IndexOp, x, sum.K);
        if ((uint)i >= (uint)refs.Length) return false;
        var receiver = refs[i];
        if (receiver == null) return false;
        nint mt = ScriptObject.MethodTableOf(receiver);
        var seen = sum.Site.Seen;
        for (int k = 0; k < seen.Length; k++)
        {
            var known = seen[k];
            if (known.MethodTable != mt || Unsafe.As<ScriptObject>(receiver).Type != known.Type) continue;
            if (known.Evaluator is not { } evaluator) return false;
            long result = evaluator.Run(Unsafe.As<ScriptObject>(receiver));
            if (sum.Into >= 0) Unsafe.Add(ref f, (nint)(uint)sum.Into) = new Slot { Ref = receiver };
            ref Slot total = ref Unsafe.Add(ref f, (nint)(uint)sum.Total);
            long t = sum.Combine == Op.AddF ? BitConverter.DoubleToInt64Bits(BitConverter.Int64BitsToDouble(total.Bits) + BitConverter.Int64BitsToDouble(result))
                : sum.Combine == Op.AddI ? (int)total.Bits + (int)result
                : LeafProgram.Binary(sum.Combine, total.Bits, result);
            total = new Slot { Bits = t };
            return true;
        }
        return false;
    }

    // ip is the position after the call, where a target run as its chain goes on.
    private int EnterTarget(VirtualInlineSite site, ref Slot stack0, ref int sp, int args, int ip)
    {
        var receiver = Unsafe.Add(ref stack0, (nint)(uint)args).Ref;
        if (receiver == null) return -1;
        nint mt = ScriptObject.MethodTableOf(receiver);
        var seen = site.Seen;
        for (int k = 0; k < seen.Length; k++)
        {
            var known = seen[k];
            if (known.MethodTable != mt || Unsafe.As<ScriptObject>(receiver).Type != known.Type) continue;
            if (known.Chain is { } chain)
            {
                Unsafe.Add(ref stack0, (nint)(uint)args) = new Slot { Bits = known.Evaluator is { } evaluator ? evaluator.Run(Unsafe.As<ScriptObject>(receiver)) : RunChain(chain, Unsafe.As<ScriptObject>(receiver), Stack, args) };
                sp = args + 1;
                return ip;
            }
            ZeroLocals(ref stack0, ref sp, known.Locals);
            return known.Entry;
        }
        if (ScriptObject.As(receiver) is not { } so) return -1;
        var target = site.Dispatch != null ? site.Dispatch.Cached(so.Type) : so.Type.VirtualSlot(site.Method.VSlot);
        if (target == null) return -1;
        var targets = site.Targets;
        for (int k = 0; k < targets.Length; k++)
        {
            if (targets[k] != target) continue;
            if (target.TriggersTypeInit && !target.DeclaringType.TypeInitDone)
            {
                _frameStack[Depth - 1].Ip = ip;
                Sp = sp;
                target.DeclaringType.EnsureTypeInit();
            }
            if (site.Seen.Length < 4) site.Seen = [.. site.Seen, new InlinedTarget(so.Type, mt, site.Entries[k], site.Locals[k], ReadyLeaf(target)?.Chain)];
            ZeroLocals(ref stack0, ref sp, site.Locals[k]);
            return site.Entries[k];
        }
        return -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ZeroLocals(ref Slot stack0, ref int sp, int locals)
    {
        int n = sp;
        for (int l = locals; l > 0; l--) Unsafe.Add(ref stack0, (nint)(uint)(n++)) = default;
        sp = n;
    }
}
