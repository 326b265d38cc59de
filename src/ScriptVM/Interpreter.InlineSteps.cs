using System.Runtime.CompilerServices;

namespace ScriptVM;

public sealed partial class Interpreter
{
    // FInlineSteps: InlineEnter's checks, then the callee's shape in one step. Returns the
    // return's target with the stack pointer in rsp, or -1 before any effect when the call must
    // take InlineEnter's own path (arguments elsewhere, a type initializer to run, operands the
    // shape does not take).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int InlineCallSteps(in Instr ins, ref Instr code0, ref Slot stack0, ref int rsp, int fb) =>
        RunInlineShape(in ins, ref code0, ref stack0, ref rsp, fb);

    // FInlineArgs: the pushes before the call, then its step. Returns the step's target, or the
    // complement of the position after the call with the pushes made when InlineEnter must run.
    // Each lean shape has its own small method, so the common paths keep their operands in registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int InlineArgSteps(in Instr ins, ref Instr code0, ref Slot stack0, ref int rsp, int fb)
    {
        var args = Unsafe.As<InlineArgumentSite>(ins.O!);
        long shape = args.Shape;
        if (shape == InlineSteps.Append) return LeanPush(args, in ins, ref code0, ref stack0, ref rsp, fb);
        if (shape == InlineSteps.TakeLast) return LeanPop(args, in ins, ref code0, ref stack0, ref rsp, fb);
        return PushedSteps(args, in ins, ref code0, ref stack0, ref rsp, fb);
    }

    // The pushes made as the plain instructions would, then the call's step or InlineEnter.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int PushedSteps(InlineArgumentSite args, in Instr ins, ref Instr code0, ref Slot stack0, ref int rsp, int fb)
    {
        var terms = args.Terms;
        int sp = rsp;
        for (int k = 0; k < terms.Length; k++) Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = Term(in terms[k], ref stack0, fb);
        rsp = sp;
        int nip = RunInlineShape(in Unsafe.Add(ref code0, (nint)(uint)ins.A), ref code0, ref stack0, ref rsp, fb);
        return nip >= 0 ? nip : ~(ins.A + 1);
    }

    // The receiver local's script object, if it has the fields the shape reads (they are then read
    // unchecked), the call's arguments would lie where the callee expects them and the callee's
    // type (and the select's) is ready, which is remembered on the site once seen.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ScriptObject? LeanReceiver(InlineArgumentSite args, in Instr ins, ref Instr code0, ref Slot stack0, int sp, int fb)
    {
        if (sp != fb + args.Entry || !args.Ready && !LeanReady(args, in Unsafe.Add(ref code0, (nint)(uint)ins.A))) return null;
        var o = Unsafe.Add(ref stack0, (nint)(uint)(fb + args.Receiver)).Ref;
        if (o == null) return null;
        // The receiver's size class and type as last seen here: a script object with the fields.
        if (ScriptObject.MethodTableOf(o) == args.ReceiverTable && Unsafe.As<ScriptObject>(o).Type == args.Owner) return Unsafe.As<ScriptObject>(o);
        return NewReceiver(args, o);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ScriptObject? NewReceiver(InlineArgumentSite args, object o)
    {
        if (ScriptObject.As(o) is not { } self || args.FieldLimit >= self.Type.FieldCount) return null;
        args.ReceiverTable = ScriptObject.MethodTableOf(o);
        args.Owner = self.Type;
        return self;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool LeanReady(InlineArgumentSite args, in Instr call)
    {
        if (!Ready(Unsafe.As<InlineSite>(call.O!).Method) || args.Select is { } sel && !Ready(sel.Method)) return false;
        args.Ready = true;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Slot FieldsOf(ScriptObject o) => ref Unsafe.As<byte, Slot>(ref Unsafe.AddByteOffset(ref RawLayout.DataOf(o), ScriptObject.StorageOffset));

    // Append from [receiver local, value]: the value stored below the int array's length, then
    // the counted loop's step and test if they follow.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int LeanPush(InlineArgumentSite args, in Instr ins, ref Instr code0, ref Slot stack0, ref int rsp, int fb)
    {
        var self = LeanReceiver(args, in ins, ref code0, ref stack0, rsp, fb);
        if (self == null) return PushedSteps(args, in ins, ref code0, ref stack0, ref rsp, fb);
        ref Slot fields = ref FieldsOf(self);
        ref Slot countSlot = ref Unsafe.Add(ref fields, args.CountField);
        int count = (int)countSlot.Bits;
        if (Unsafe.Add(ref fields, args.ArrayField).Ref is not int[] items || (uint)count >= (uint)items.Length)
            return PushedSteps(args, in ins, ref code0, ref stack0, ref rsp, fb);
        rsp = fb + args.Result;
        if (args.LoopCompare < 0)
        {
            items[count] = (int)Number(in args.Value, ref stack0, fb);
            countSlot = new Slot { Bits = count + args.Step };
            return args.Target;
        }
        return PushRounds(args, ref countSlot, items, count, ref stack0, fb);
    }

    // A push followed by its loop's step and test; a loop of that statement alone goes round here
    // until its test fails or the next push would need the callee's own path (then from the loop's head).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PushRounds(InlineArgumentSite args, ref Slot countSlot, int[] items, int count, ref Slot stack0, int fb)
    {
        // The site's fields read once: the stores below could alias them as far as the JIT knows.
        ref Slot counter = ref Unsafe.Add(ref stack0, (nint)(uint)(fb + args.LoopLocal));
        var value = args.Value;
        int step = args.Step, loopStep = args.LoopStep, loopCompare = args.LoopCompare;
        long loopK = args.LoopK;
        bool rounds = args.Rounds;
        while (true)
        {
            items[count] = (int)Number(in value, ref stack0, fb);
            count += step;
            countSlot = new Slot { Bits = count };
            // The loop's step wraps as the 32-bit add does, then its test.
            long x = (int)counter.Bits + loopStep;
            counter = new Slot { Bits = x };
            if (!Fusion.Compare(loopCompare, x, loopK)) return args.Target + 7;
            if (!rounds || (uint)count >= (uint)items.Length) return args.LoopTarget;
        }
    }

    // TakeLast from [number values..., receiver local]: the stepped count inside the int array,
    // the select the result feeds if there is one, then the values pushed under the result, or
    // the one value and the result combined into the local the next step stores (and the loop's
    // test of the count after it).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int LeanPop(InlineArgumentSite args, in Instr ins, ref Instr code0, ref Slot stack0, ref int rsp, int fb)
    {
        int sp = rsp;
        var self = LeanReceiver(args, in ins, ref code0, ref stack0, sp, fb);
        if (self == null) return PushedSteps(args, in ins, ref code0, ref stack0, ref rsp, fb);
        ref Slot fields = ref FieldsOf(self);
        ref Slot countSlot = ref Unsafe.Add(ref fields, args.CountField);
        int at = (int)countSlot.Bits + args.Step;
        if (Unsafe.Add(ref fields, args.ArrayField).Ref is not int[] items || (uint)at >= (uint)items.Length)
            return PushedSteps(args, in ins, ref code0, ref stack0, ref rsp, fb);
        if (args.StoreTo >= 0) return PopInto(args, ref countSlot, items, at, ref stack0, fb);
        countSlot = new Slot { Bits = at };
        int v = items[at];
        int target = args.Target;
        if (args.Select is { } sel)
        {
            v = (Fusion.Compare(sel.Compare, v.CompareTo(sel.Other), sel.K) ? sel.TrueFirst : sel.FalseFirst) ? v : sel.Argument;
            target = sel.Target;
        }
        var terms = args.Terms;
        // Numbers only (the translation keeps references out), so the stores need no write barrier.
        if (terms.Length == 2) Unsafe.Add(ref stack0, (nint)(uint)sp) = new Slot { Bits = Number(in args.Value, ref stack0, fb) };
        else for (int k = 0; k < terms.Length - 1; k++) Unsafe.Add(ref stack0, (nint)(uint)(sp + k)) = new Slot { Bits = Number(in terms[k], ref stack0, fb) };
        Unsafe.Add(ref stack0, (nint)(uint)(fb + args.Result)) = new Slot { Bits = v };
        rsp = fb + args.Result + 1;
        return target;
    }

    // `total op= [select(]stack.Pop()[, k)]`, then the count's test if it follows; the stack
    // pointer is left as it was. A loop of that statement alone goes round here until its test
    // fails or the next pop would need the callee's own path (then from the loop's head).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PopInto(InlineArgumentSite args, ref Slot countSlot, int[] items, int at, ref Slot stack0, int fb)
    {
        // The site's fields read once: the stores below could alias them as far as the JIT knows.
        ref Slot total = ref Unsafe.Add(ref stack0, (nint)(uint)(fb + args.StoreTo));
        var value = args.Value;
        int storeOp = args.StoreOp, loopCompare = args.LoopCompare, step = args.Step;
        long loopK = args.LoopK;
        bool rounds = args.Rounds;
        // The select's test of x.CompareTo(y) against 0 is the same test of x against y.
        int selCompare = -1, other = 0, argument = 0;
        long selK = 0;
        bool trueFirst = false, falseFirst = false, direct = false;
        if (args.Select is { } sel) (selCompare, selK, other, argument, trueFirst, falseFirst, direct) = (sel.Compare, sel.K, sel.Other, sel.Argument, sel.TrueFirst, sel.FalseFirst, sel.K == 0);
        while (true)
        {
            countSlot = new Slot { Bits = at };
            int v = items[at];
            if (selCompare >= 0)
                v = (direct ? Fusion.Compare(selCompare, v, other) : Fusion.Compare(selCompare, v.CompareTo(other), selK)) ? (trueFirst ? v : argument) : (falseFirst ? v : argument);
            total = new Slot { Bits = Fusion.Binary(storeOp, Number(in value, ref stack0, fb), v) };
            if (loopCompare < 0) return args.StoreTarget;
            if (!Fusion.Compare(loopCompare, at, loopK)) return args.StoreTarget + 4;
            at += step;
            if (!rounds || (uint)at >= (uint)items.Length) return args.LoopTarget;
        }
    }

    // Whether the callee's type needs no initializer run first (then remembered on the method).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Ready(ScriptMethod m)
    {
        if (m.TypeReady) return true;
        if (!m.DeclaringType.TypeInitDone) return false;
        m.TypeReady = true;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Slot Term(in InlineArgument t, ref Slot stack0, int fb) =>
        t.Kind == InlineArguments.Local ? Unsafe.Add(ref stack0, (nint)(uint)(fb + t.X)) : new Slot { Bits = Number(in t, ref stack0, fb) };

    // A pushed value that is not a whole local's slot: a number local, a constant or two combined.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Number(in InlineArgument t, ref Slot stack0, int fb)
    {
        long x = t.Kind == InlineArguments.Constant || t.Kind == InlineArguments.ConstantLocal ? t.K : Unsafe.Add(ref stack0, (nint)(uint)(fb + t.X)).Bits;
        if (t.Kind > InlineArguments.Constant)
            x = Fusion.Binary(t.Op, x, t.Kind == InlineArguments.LocalConstant ? t.K : Unsafe.Add(ref stack0, (nint)(uint)(fb + t.Y)).Bits);
        return x;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RunInlineShape(in Instr ins, ref Instr code0, ref Slot stack0, ref int rsp, int fb)
    {
        var site = Unsafe.As<InlineSite>(ins.O!);
        if (rsp - site.ArgCount != fb + site.Base) return -1;
        if (!Ready(site.Method)) return -1;
        // Each shape checks its own receiver and writes what it reads of the callee's locals; the
        // rest are dead once it returns, so they are not zeroed.
        ref Instr entry = ref Unsafe.Add(ref code0, (nint)(uint)ins.B);
        return ins.L == InlineSteps.Field ? FieldResult(in entry, ref stack0, ref rsp, fb)
            : ins.L == InlineSteps.Append ? AppendInt(in entry, ref code0, ref stack0, ref rsp, fb)
            : ins.L == InlineSteps.TakeLast ? TakeLastInt(in entry, ref stack0, ref rsp, fb)
            : SelectInt(in entry, ref code0, ref stack0, ref rsp, fb, ins.B);
    }

    // Field: a script object's number field, maybe combined with a constant.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FieldResult(in Instr ret, ref Slot stack0, ref int rsp, int fb)
    {
        var r = Unsafe.As<InlineResult>(ret.O!);
        var self = ScriptObject.As(Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)(uint)ret.L)).Ref);
        if (self == null) return -1;
        long v = self.Fields[(int)(ret.L >> 32)].Bits;
        Unsafe.Add(ref stack0, (nint)(uint)(fb + ret.A)) = new Slot { Bits = r.Op < 0 ? v : Fusion.Binary(r.Op, v, r.K) };
        rsp = fb + ret.A + 1;
        return ret.B;
    }

    // Append: the count below the int array's length, so the test passes and the store cannot fail.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int AppendInt(in Instr test, ref Instr code0, ref Slot stack0, ref int rsp, int fb)
    {
        var self = ScriptObject.As(Unsafe.Add(ref stack0, (nint)(uint)(fb + (test.A & 0xffffff))).Ref);
        ref Instr store = ref Unsafe.Add(ref code0, (nint)(uint)test.L);
        var site = Unsafe.As<AppendSite>(store.O!);
        if (self == null) return -1;
        var fields = self.Fields;
        if (fields[site.ArrayIndex].Ref is not int[] items) return -1;
        int countField = test.B & 0xffffff;
        long count = fields[countField].Bits;
        if ((uint)count >= (uint)items.Length) return -1;
        Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)(uint)store.L)) = new Slot { Bits = count };
        fields[countField] = new Slot { Bits = (int)count + (int)(store.L >> 32) };
        items[(int)count] = (int)Unsafe.Add(ref stack0, (nint)(uint)(fb + site.Value)).Bits;
        ref Instr ret = ref Unsafe.Add(ref code0, (nint)(uint)((int)test.L + 13));
        rsp = fb + ret.A;
        return ret.B;
    }

    // TakeLast: the stepped count inside the int array.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int TakeLastInt(in Instr ret, ref Slot stack0, ref int rsp, int fb)
    {
        var r = Unsafe.As<InlineResult>(ret.O!);
        var self = ScriptObject.As(Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)(uint)ret.L)).Ref);
        if (self == null) return -1;
        var fields = self.Fields;
        if (fields[r.ArrayField].Ref is not int[] items) return -1;
        int countField = (int)(ret.L >> 32);
        int old = (int)fields[countField].Bits, k = (int)r.K;
        int stepped = r.Op == Fusion.Add ? old + k : old - k;
        if ((uint)stepped >= (uint)items.Length) return -1;
        Unsafe.Add(ref stack0, (nint)(uint)(fb + r.Local)) = new Slot { Bits = stepped };
        fields[countField] = new Slot { Bits = stepped };
        Unsafe.Add(ref stack0, (nint)(uint)(fb + ret.A)) = new Slot { Bits = items[stepped] };
        rsp = fb + ret.A + 1;
        return ret.B;
    }

    // Select: int's CompareTo on a local and a local or constant, compared with a constant, and
    // the local each way returns.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SelectInt(in Instr test, ref Instr code0, ref Slot stack0, ref int rsp, int fb, int at)
    {
        var br = Unsafe.As<PrimitiveBranchSite>(test.O!);
        int x = (int)Unsafe.Add(ref stack0, (nint)(uint)(fb + (test.A & 0xffffff))).Bits;
        int y = test.B >= 0 ? (int)Unsafe.Add(ref stack0, (nint)(uint)(fb + test.B)).Bits : (int)test.L;
        ref Instr ret = ref Unsafe.Add(ref code0, (nint)(uint)(Fusion.Compare(br.Compare, x.CompareTo(y), br.K) ? br.Target : at + 1 + (test.A >>> 24)));
        Unsafe.Add(ref stack0, (nint)(uint)(fb + ret.A)) = new Slot { Bits = Unsafe.Add(ref stack0, (nint)(uint)(fb + (int)ret.L)).Bits };
        rsp = fb + ret.A + 1;
        return ret.B;
    }
}
