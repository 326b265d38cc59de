using System.Runtime.CompilerServices;

namespace ScriptVM;

// The steps HostFusion makes: each returns the next instruction and moves sp (a copy, so the
// loop's own stays in a register). When the fast path does not apply they do what the load they
// replaced did, and the run's own instructions go on from after it.
public sealed partial class Interpreter
{
    // FListItem at ip - 1: [push first;] list[i] or list[i].F pushed.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ListItem(in Instr ins, ref int sp, int fb, int ip)
    {
        var s = Stack;
        long first = ins.L >> 32;
        int load = ip - 1;
        if (first != 0)
        {
            s[sp++] = s[fb + (int)first - 1];
            load++;
        }
        var site = Unsafe.As<ListItemSite>(ins.O!);
        int field = (int)ins.L;
        if (site.TryGet(s[fb + ins.A].Ref, (int)s[fb + ins.B].Bits, out var item))
        {
            if (field == HostFusion.NoField)
            {
                s[sp++] = site.Read(item);
                return load + 3;
            }
            if (ScriptObject.As(item) is { } o)
            {
                s[sp++] = new Slot { Bits = o.Fields[field].Bits };
                return load + 4;
            }
        }
        s[sp++] = s[fb + ins.A];
        return load + 1;
    }

    // FListSum at ip - 1: the total updated from the element's field, or the pair of loads it
    // stands for pushed (the run's own instructions go on from the index load).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ListSum(in Instr ins, ref int sp, int fb, int ip)
    {
        var site = Unsafe.As<ListSumSite>(ins.O!);
        var s = Stack;
        ref var total = ref s[fb + site.Total];
        if (site.List.TryGet(s[fb + ins.A].Ref, (int)s[fb + ins.B].Bits, out var item) && ScriptObject.As(item) is { } o)
        {
            long x = o.Fields[site.Field].Bits;
            if (site.Inner >= 0) x = Fusion.Binary(site.Inner, x, site.OperandLocal ? s[fb + (int)site.Operand].Bits : site.Operand);
            total = new Slot { Bits = Fusion.Binary(site.Outer, total.Bits, x) };
            return site.End;
        }
        s[sp++] = total;
        s[sp++] = s[fb + ins.A];
        return ip + 1;
    }

    // FListCount at ip - 1 (the call at ip + 1, the branch after it): the local pushed first
    // compared with the list's count and branched on, or the CallNLocal it stands for run.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ListCount(in Instr ins, ref int sp, int fb, int ip)
    {
        var site = Unsafe.As<ListCountSite>(ins.O!);
        var s = Stack;
        if (!site.List.TryCount(s[fb + ins.A].Ref, out int count)) return CallNLocal(ref site.Call, ref sp, fb, ip);
        return Fusion.Compare((int)(ins.L >> 32), s[fb + (ins.B >> 8)].Bits, count) ? (int)ins.L : ip + 3;
    }

    // FListNext at ip - 1 (the enumerator's MoveNext, the branch on it at ip + 1): the next
    // element pushed and the loop's body entered past its Current, or the loop left.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ListNext(in Instr ins, ref int sp, int fb, int ip)
    {
        var s = Stack;
        // The position after MoveNext, for a list changed under its enumerator.
        _ip = ip + 1;
        _frameStack[Depth - 1].Ip = ip + 1;
        var site = Unsafe.As<ListItemSite>(ins.O!);
        int more = site.TryNext(s[fb + ins.A].Ref, out var item);
        if (more > 0)
        {
            s[sp++] = site.Read(item);
            return ins.B + 2;
        }
        if (more == 0) return ip + 2;
        _ip = ip;
        s[sp++] = new Slot { Ref = s, Bits = fb + ins.A };
        return ip;
    }

    // FPropOp at ip - 1 (the getter at ip + 1, the setter at ip + 4): the property updated on the
    // local's object, or the receiver pushed for the run's own instructions.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int PropertyOp(in Instr ins, int sp, int fb, int ip)
    {
        var s = Stack;
        var recv = s[fb + ins.A].Ref;
        if (recv != null && recv is not Slot[])
        {
            var p = Unsafe.As<PropertyAccessors>(ins.O!);
            // One call when nothing can fail between the accessors (a division by a local can).
            int op = ins.B & 0xffff;
            if (p.Update != null && (op < Fusion.Div || (ins.B & HostFusion.OperandLocal) == 0))
            {
                bool local = (ins.B & HostFusion.OperandLocal) != 0;
                long y = local ? s[fb + (int)ins.L].Bits : ins.L;
                if (p.Update(recv, op, y, 1))
                {
                    if (p.Loop is not { } loop) return ip + 5;
                    if (loop.Head != ip - 1) return loop.Next(s, fb);
                    // A counted loop whose whole body is this update goes round here. The update
                    // runs no other code and cannot fail, so the receiver stays and takes it every
                    // round, and no one sees the rounds between the first and the last: they run
                    // as one call per batch of them, the counter written at the end. An operand
                    // that is the counter itself changes every round, so those take a call each.
                    ref var counter = ref s[fb + loop.Counter];
                    counter.Ref = null;
                    if (local && (int)ins.L == loop.Counter)
                        UpdateRounds(p.Update, recv, op, ref counter, (int)counter.Bits, loop.Step, loop.Test, loop.Limit);
                    else UpdateBatches(p.Update, recv, op, y, ref counter, (int)counter.Bits, loop.Step, loop.Test, loop.Limit);
                    return loop.Exit;
                }
            }
            _ip = ip + 2;
            _frameStack[Depth - 1].Ip = ip + 2;
            Sp = sp;
            // The getter leaves its value at sp, the new value goes above it for the setter.
            if (p.Get.Direct!(recv, s, sp + 1, null))
            {
                long y = (ins.B & HostFusion.OperandLocal) != 0 ? s[fb + (int)ins.L].Bits : ins.L;
                s[sp + 1] = new Slot { Bits = Fusion.Binary(ins.B & 0xffff, s[sp].Bits, y) };
                _ip = ip + 5;
                _frameStack[Depth - 1].Ip = ip + 5;
                // Both accessors check the receiver against the same type: the setter takes it too.
                p.Set.Direct!(recv, s, sp + 1, null);
                return p.Loop is { } loop ? loop.Next(s, fb) : ip + 5;
            }
            _ip = ip;
        }
        s[sp] = s[fb + ins.A];
        return -1;
    }

    // The rounds of a loop of one property update after its first, by the loop's counter.
    private static void UpdateRounds(PropertyUpdate update, object recv, int op, ref Slot counter, int i, int by, int test, long limit)
    {
        while (true)
        {
            i += by;
            counter.Bits = i;
            if (!LoopTail.Holds(test, i, limit)) return;
            update(recv, op, i, 1);
        }
    }

    // The most rounds one call of a batch runs, so the count stays an int.
    private const int UpdateBatch = 1 << 20;

    // The rounds of a loop of one property update after its first, by an operand no round changes:
    // the counter stepped through a batch of rounds, then the update called for all of them.
    private static void UpdateBatches(PropertyUpdate update, object recv, int op, long y, ref Slot counter, int i, int by, int test, long limit)
    {
        while (true)
        {
            int n = 0;
            bool more = true;
            while (n < UpdateBatch)
            {
                // As the loop's own step: the add wraps as the 32-bit add does.
                i += by;
                if (!LoopTail.Holds(test, i, limit))
                {
                    more = false;
                    break;
                }
                n++;
            }
            if (n > 0) update(recv, op, y, n);
            if (!more)
            {
                counter.Bits = i;
                return;
            }
        }
    }

    // FDirectCall at ip - 1: the direct call with what comes before it in the same step.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int DirectCallStep(in Instr ins, ref int sp, int fb, int ip)
    {
        var step = Unsafe.As<DirectStep>(ins.O!);
        var s = Stack;
        int at = ip - 1;
        switch (step.Mode)
        {
            case DirectStep.Getter: return Getter(in ins, step, ref sp, fb, at);
            case DirectStep.Accumulate: return Accumulate(in ins, step, ref sp, fb, at);
            case DirectStep.Load:
            {
                ref var local = ref s[fb + ins.A];
                if (step.Pair != DirectStep.NoPair) return PairStep(step, ref local, ref sp, fb, at + 1);
                if (step.Unary != null)
                {
                    // F(local): the result where the local would have been pushed.
                    _ip = at + 2;
                    _frameStack[Depth - 1].Ip = at + 2;
                    Sp = sp + 1;
                    s[sp] = new Slot { Bits = step.Unary(in local) };
                    sp++;
                    return at + 2;
                }
                if (step.LoadOp == Op.LdVarN) s[sp++] = new Slot { Bits = local.Bits };
                else
                {
                    // As LdVarVal: a default value gets its box in the local.
                    if (step.LoadOp == Op.LdVarVal) local.Ref ??= ValueMarshal.DefaultRef(step.LoadType!);
                    s[sp++] = local;
                }
                at += 1;
                break;
            }
            default:
            {
                // The last argument: the local combined with the constant, as FBinVC pushes it.
                // Written field by field: a whole Slot built first and copied stalls on the copy.
                ref var arg = ref s[sp];
                arg.Bits = Fusion.Binary(step.Bin, s[fb + ins.A].Bits, ins.L);
                arg.Ref = null;
                at += 3;
                if (step.Unary != null)
                {
                    // F(local op k): the result over its argument.
                    _ip = at + 1;
                    _frameStack[Depth - 1].Ip = at + 1;
                    Sp = sp + 1;
                    arg.Bits = step.Unary(in arg);
                    sp++;
                    return at + 1;
                }
                sp++;
                break;
            }
        }
        _ip = at + 1;
        sp = step.Call.Op == Op.CallDirect ? RunDirect(in step.Call, sp, fb) : RunDirectThis(in step.Call, sp, fb);
        if (!step.HasThen) return at + 1;
        // The direct call right after it (the one taking its result, as in F(G())).
        _ip = at + 2;
        sp = step.Then.Op == Op.CallDirect ? RunDirect(in step.Then, sp, fb) : RunDirectThis(in step.Then, sp, fb);
        return at + 2;
    }

    // FDirectCall at ip - 1 = at as `total = total op F(...)`, F's own FDirectCall at at + 1: the
    // total combined with F's result in place. When F's step does not run through (a receiver its
    // stub refuses) the total is left pushed under what it did, as the load it replaced would.
    // A counted loop whose whole body is this statement goes round here, the counter read and
    // written in its slot as its own step does. The total is written to its slot every round but
    // kept in a register, so the round's chain of dependent steps is the one operation (nothing
    // else writes a number local of this frame while F runs).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Accumulate(in Instr ins, DirectStep step, ref int sp, int fb, int at)
    {
        var s = Stack;
        ref var slot = ref s[fb + ins.A];
        // This frame's record for the rounds' positions: calls out return to the same depth.
        var frame = _frameStack[Depth - 1];
        var called = Unsafe.As<DirectStep>(step.Call.O!);
        if (called.ByValue != null) return AccumulateByValue(step, ref slot, frame, sp, fb, at);
        if (called.Unary != null && !step.Float) return AccumulateUnary(step, ref slot, frame, sp, fb, at);
        int next;
        if (!step.Float)
        {
            long total = slot.Bits;
            while (true)
            {
                if (!Result(step, frame, ref sp, fb, at, total, out long r, out next)) return next;
                total = Fusion.Binary(step.Combine, total, r);
                slot = new Slot { Bits = total };
                if (step.Loop is not { } loop) return step.End + 2;
                next = loop.Next(s, fb);
                if (next != at) return next;
            }
        }
        if (step.Combine <= FloatFusion.DivF4)
        {
            // A float total: its slot holds a float's value, so the float itself is carried.
            float total = (float)slot.R8;
            while (true)
            {
                if (!Result(step, frame, ref sp, fb, at, slot.Bits, out long r, out next)) return next;
                float y = (float)BitConverter.Int64BitsToDouble(r);
                int code = step.Combine;
                total = FloatFusion.Single(code, total, y);
                slot = Slot.FromDouble(total);
                if (step.Loop is not { } loop) return step.End + 2;
                next = loop.Next(s, fb);
                if (next != at) return next;
            }
        }
        double sum = slot.R8;
        while (true)
        {
            if (!Result(step, frame, ref sp, fb, at, slot.Bits, out long r, out next)) return next;
            double y = BitConverter.Int64BitsToDouble(r);
            int code = step.Combine;
            sum = FloatFusion.Double(code, sum, y);
            slot = Slot.FromDouble(sum);
            if (step.Loop is not { } loop) return step.End + 2;
            next = loop.Next(s, fb);
            if (next != at) return next;
        }
    }

    // Accumulate's rounds for `total op= F(local, G())` through a GetterPair, in a loop small
    // enough to keep the total in a register. Nothing is pushed: the pair cannot refuse its
    // arguments. As AccumulateUnary's, the stack top and the local's box are set once and the
    // total and the counter carried in registers; the positions alternate between G's and F's.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int AccumulateByValue(DirectStep step, ref Slot slot, Frame frame, int sp, int fb, int at)
    {
        var s = Stack;
        var inner = Unsafe.As<DirectStep>(step.Call.O!);
        var both = inner.ByValue!;
        ref var local = ref s[fb + step.Call.A];
        // As LdVarVal: a default value gets its box in the local, which keeps it while F and G run.
        if (inner.LoadOp == Op.LdVarVal) local.Ref ??= ValueMarshal.DefaultRef(inner.LoadType!);
        int end = step.End, code = step.Combine;
        int kind = !step.Float ? 0 : code <= FloatFusion.DivF4 ? 1 : 2;
        Sp = sp + 2;
        slot.Ref = null;
        if (step.Loop is not { } loop)
        {
            ByValueRounds(both, ref local, ref slot, ref slot, frame, at + 3, end, code, kind, false, 0, 0, 0, 0);
            return end + 2;
        }
        ref var counter = ref s[fb + loop.Counter];
        counter.Ref = null;
        int i = (int)counter.Bits, by = loop.Step, test = loop.Test;
        long limit = loop.Limit;
        if (loop.Head != at)
        {
            ByValueRounds(both, ref local, ref slot, ref counter, frame, at + 3, end, code, kind, false, 0, 0, 0, 0);
            i += by;
            counter.Bits = i;
            return LoopTail.Holds(test, i, limit) ? loop.Head : loop.Exit;
        }
        ByValueRounds(both, ref local, ref slot, ref counter, frame, at + 3, end, code, kind, true, i, by, test, limit);
        return loop.Exit;
    }

    // One round, or (repeat) the rounds of a counted loop whose whole body is the statement until
    // its test fails. g and end are the positions of G's call and F's.
    private void ByValueRounds(GetterPair both, ref Slot local, ref Slot slot, ref Slot counter, Frame frame, int g, int end,
        int code, int kind, bool repeat, int i, int by, int test, long limit)
    {
        if (kind == 0)
        {
            long total = slot.Bits;
            while (true)
            {
                _ip = g;
                frame.Ip = g;
                total = Fusion.Binary(code, total, both.Call(in local, ref _ip, frame, end));
                slot.Bits = total;
                if (!repeat) return;
                i += by;
                counter.Bits = i;
                if (!LoopTail.Holds(test, i, limit)) return;
            }
        }
        if (kind == 1)
        {
            // A float total: its slot holds a float's value, so the float itself is carried.
            float total = (float)slot.R8;
            while (true)
            {
                _ip = g;
                frame.Ip = g;
                float y = (float)BitConverter.Int64BitsToDouble(both.Call(in local, ref _ip, frame, end));
                total = FloatFusion.Single(code, total, y);
                slot.R8 = total;
                if (!repeat) return;
                i += by;
                counter.Bits = i;
                if (!LoopTail.Holds(test, i, limit)) return;
            }
        }
        double sum = slot.R8;
        while (true)
        {
            _ip = g;
            frame.Ip = g;
            double y = BitConverter.Int64BitsToDouble(both.Call(in local, ref _ip, frame, end));
            sum = FloatFusion.Double(code, sum, y);
            slot.R8 = sum;
            if (!repeat) return;
            i += by;
            counter.Bits = i;
            if (!LoopTail.Holds(test, i, limit)) return;
        }
    }

    // Accumulate's rounds for an integer `total op= F(local op k)` or `total op= F(local)` through
    // a UnaryStub, in a loop of their own as AccumulateByValue's. The positions and the stack top
    // are the same every round and a nested run puts back what it changes, so they are stored
    // once; the total and the loop's counter are carried in registers and only their bits are
    // written each round (nothing else writes this frame's number locals while F runs).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int AccumulateUnary(DirectStep step, ref Slot slot, Frame frame, int sp, int fb, int at)
    {
        var s = Stack;
        var inner = Unsafe.As<DirectStep>(step.Call.O!);
        var unary = inner.Unary!;
        ref var local = ref s[fb + step.Call.A];
        // The argument where the original run pushes it, above the total.
        ref var arg = ref s[sp + 1];
        int bin = inner.Mode == DirectStep.ArgOp ? inner.Bin : -1;
        long k = step.Call.L;
        int end = step.End, code = step.Combine;
        long total = slot.Bits;
        _ip = end;
        frame.Ip = end;
        Sp = sp + 2;
        if (bin >= 0) arg.Ref = null;
        slot.Ref = null;
        if (step.Loop is not { } loop)
        {
            slot.Bits = Fusion.Binary(code, total, UnaryRound(unary, ref local, ref arg, bin, k));
            return end + 2;
        }
        ref var counter = ref s[fb + loop.Counter];
        counter.Ref = null;
        int i = (int)counter.Bits, by = loop.Step, test = loop.Test;
        long limit = loop.Limit;
        if (loop.Head != at)
        {
            // One round, the loop going on elsewhere.
            slot.Bits = Fusion.Binary(code, total, UnaryRound(unary, ref local, ref arg, bin, k));
            i += by;
            counter.Bits = i;
            return LoopTail.Holds(test, i, limit) ? loop.Head : loop.Exit;
        }
        UnaryRounds(unary, ref slot, ref counter, ref local, ref arg, bin, k, code, total, i, by, test, limit);
        return loop.Exit;
    }

    // The rounds of a counted loop whose whole body is the statement, until its test fails: a
    // method of its own, where the JIT keeps the total and the counter in registers.
    private static void UnaryRounds(UnaryStub unary, ref Slot slot, ref Slot counter, ref Slot local, ref Slot arg,
        int bin, long k, int code, long total, int i, int by, int test, long limit)
    {
        while (true)
        {
            total = Fusion.Binary(code, total, UnaryRound(unary, ref local, ref arg, bin, k));
            slot.Bits = total;
            // As the loop's own step: the add wraps as the 32-bit add does.
            i += by;
            counter.Bits = i;
            if (!LoopTail.Holds(test, i, limit)) return;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long UnaryRound(UnaryStub unary, ref Slot local, ref Slot arg, int bin, long k)
    {
        if (bin < 0) return unary(in local);
        arg.Bits = Fusion.Binary(bin, local.Bits, k);
        return unary(in arg);
    }

    // One round of Accumulate's call: F's number result in r, or false with the position its step
    // stopped at (sp moved past what it left, the total pushed first as its load would be).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Result(DirectStep step, Frame frame, ref int sp, int fb, int at, long total, out long r, out int stopped)
    {
        var s = Stack;
        var inner = Unsafe.As<DirectStep>(step.Call.O!);
        stopped = 0;
        if (inner.Unary != null)
        {
            // F(local op k) or F(local), nothing pushed.
            _ip = step.End;
            frame.Ip = step.End;
            Sp = sp + 2;
            if (inner.Mode == DirectStep.ArgOp)
            {
                // The argument where the original run pushes it, above the total.
                ref var arg = ref s[sp + 1];
                arg.Bits = Fusion.Binary(inner.Bin, s[fb + step.Call.A].Bits, step.Call.L);
                arg.Ref = null;
                r = inner.Unary(in arg);
            }
            else r = inner.Unary(in s[fb + step.Call.A]);
            return true;
        }
        if (inner.Pair == DirectStep.PairThen)
        {
            // F(local, G()): G's result built where the original run leaves it (in the box kept
            // for that slot), F reading both in place; F's result is not stored in the stack, so
            // that slot keeps G's box for the next round.
            ref var local = ref s[fb + step.Call.A];
            if (inner.LoadOp == Op.LdVarVal) local.Ref ??= ValueMarshal.DefaultRef(inner.LoadType!);
            _ip = at + 3;
            RunDirect(in inner.Call, sp + 1, fb);
            _ip = step.End;
            frame.Ip = step.End;
            Sp = sp + 2;
            r = Unsafe.As<NativeSite>(inner.Then.O!).Pair!(in local, in s[sp + 1]);
            return true;
        }
        s[sp] = new Slot { Bits = total };
        int rsp = sp + 1;
        int next = DirectCallStep(in step.Call, ref rsp, fb, at + 2);
        r = s[sp + 1].Bits;
        if (next == step.End && rsp == sp + 2) return true;
        sp = rsp;
        stopped = next;
        return false;
    }

    // FDirectCall's Load whose local is an argument of a PairStub, read where it lies; call is the
    // position of the step's first call.
    private int PairStep(DirectStep step, ref Slot local, ref int sp, int fb, int call)
    {
        // As LdVarVal: a default value gets its box in the local.
        if (step.LoadOp == Op.LdVarVal) local.Ref ??= ValueMarshal.DefaultRef(step.LoadType!);
        var s = Stack;
        if (step.Pair == DirectStep.PairCall)
        {
            // F(pushed, local): the result over the pushed value.
            _ip = call + 1;
            _frameStack[Depth - 1].Ip = call + 1;
            Sp = sp + 1;
            s[sp - 1] = new Slot { Bits = Unsafe.As<NativeSite>(step.Call.O!).Pair!(in s[sp - 1], in local) };
            if (!step.HasThen) return call + 1;
            _ip = call + 2;
            sp = step.Then.Op == Op.CallDirect ? RunDirect(in step.Then, sp, fb) : RunDirectThis(in step.Then, sp, fb);
            return call + 2;
        }
        // F(local, G()): G's result where the local would have been pushed, F's over it.
        _ip = call + 1;
        if (step.ByValue is { } both)
        {
            // G's value passed to F by value, with no box between them.
            var frame = _frameStack[Depth - 1];
            frame.Ip = call + 1;
            Sp = sp + 1;
            s[sp] = new Slot { Bits = both.Call(in local, ref _ip, frame, call + 2) };
            sp++;
            return call + 2;
        }
        sp = RunDirect(in step.Call, sp, fb);
        _ip = call + 2;
        _frameStack[Depth - 1].Ip = call + 2;
        Sp = sp + 1;
        s[sp - 1] = new Slot { Bits = Unsafe.As<NativeSite>(step.Then.O!).Pair!(in local, in s[sp - 1]) };
        return call + 2;
    }

    // [push first;] the call on the local's object, its result pushed; or the receiver pushed for
    // the run's own instructions when the stub refuses it.
    private int Getter(in Instr ins, DirectStep step, ref int sp, int fb, int load)
    {
        var s = Stack;
        if (ins.B != 0)
        {
            s[sp++] = s[fb + ins.B - 1];
            load++;
        }
        var site = Unsafe.As<NativeSite>(step.Call.O!);
        var recv = s[fb + ins.A].Ref;
        if (recv != null && recv is not Slot[])
        {
            // The position after the call, for a failure or a callback into the script.
            int next = load + 2;
            _ip = next;
            _frameStack[Depth - 1].Ip = next;
            Sp = sp;
            if (site.Direct!(recv, s, sp + 1, null))
            {
                if (site.HasResult) sp++;
                return next;
            }
        }
        _ip = load + 1;
        s[sp++] = s[fb + ins.A];
        return load + 1;
    }
}
