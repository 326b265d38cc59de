using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// Runs of struct statements folded into scalar steps (StructStatements): the boxes they name are
// found first (a default value gets its box in place, as an in-place read does), then each
// statement reads its fields, computes and writes them back.
public sealed partial class Interpreter
{
    private long[] _structTemps = new long[16];

    // The holders of a run's resolved operands (StructRun.Holders) and their base offsets: the
    // frame base for the slot array, 0 for the rest.
    [InlineArray(StructRun.Holders)]
    private struct RunHolders
    {
        private object? _holder;
    }

    [InlineArray(StructRun.Holders)]
    private struct RunBases
    {
        private nint _base;
    }

    // The position after the run (and in the high half, the values it leaves on the stack). A run
    // not built, or one that cannot find its boxes (an index out of range, a null array), runs its
    // first instruction as itself instead; -1 when that falls back too (the loop then pushes the two
    // locals it names).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private long RunStructStatements(in Instr ins, int fb, int sp)
    {
        var site = Unsafe.As<StructRunSite>(ins.O!);
        var p = site.Program ?? BuildStructRun(site);
        if (p == null) return RunOriginal(site, fb, sp);
        if (p.ElementWise is { } w && RunElementWise(site, p, w, fb, sp) is var done && done != NotElementWise) return done;
        var stack = Stack;
        var t = _structTemps;
        if (t.Length < p.Temps) _structTemps = t = new long[p.Temps];
        var h = new RunHolders();
        var b = new RunBases();
        h[StructRun.TempsHolder] = t;
        h[StructRun.ConstantsHolder] = p.Constants;
        h[StructRun.StackHolder] = stack;
        b[StructRun.StackHolder] = (nint)fb * RawLayout.SlotSize;
        var steps = p.Steps;
        int boxSteps = p.Boxes;
        while (true)
        {
            for (int k = 0; k < boxSteps; k++)
            {
                ref readonly var s = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(steps), k);
                ScriptObject? o;
                if (s.Kind == StructRun.StepOp.ElementBox)
                {
                    var r = stack[fb + s.X].Ref;
                    int at = (int)stack[fb + s.Y].Bits;
                    if (r == null || r.GetType() != typeof(object[])) return RunOriginal(site, fb, sp);
                    var arr = Unsafe.As<object?[]>(r);
                    if ((uint)at >= (uint)arr.Length) return RunOriginal(site, fb, sp);
                    o = OwnBox(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(arr), at), in s);
                }
                else if (s.Kind == StructRun.StepOp.LocalBox) o = OwnBox(ref stack[fb + s.X].Ref, in s);
                else o = OwnBox(ref RawLayout.RefAt(Box(ref h, s.X)!, s.FieldRef), in s);
                if (o == null) return RunOriginal(site, fb, sp);
                Box(ref h, s.Dst) = o;
            }
            RunScalarSteps(steps, boxSteps, ref h, ref b);
            if (p.LoopStep is not { } loop) return p.End;
            // The loop's step and test (as FStepBrLen runs them), then the run again while it holds.
            ref Slot v = ref stack[fb + (loop.B & 0xffffff)];
            var ar = stack[fb + (int)(loop.L >> 32)].Ref;
            int length;
            if (ar != null && ar.GetType() == typeof(object[])) length = Unsafe.As<object[]>(ar).Length;
            else if (ar is Array a) length = a.Length;
            else return p.End;
            long x = (int)v.Bits + (int)loop.L;
            v = new Slot { Bits = x };
            if (!Fusion.Compare(loop.B >>> 24, x, length)) return p.End + 9;
        }
    }

    // The statements' steps, after the boxes are found: nothing here can fail.
    private static void RunScalarSteps(StructRun.Step[] steps, int from, ref RunHolders h, ref RunBases b)
    {
        for (int k = from; k < steps.Length; k++)
        {
            ref readonly var s = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(steps), k);
            switch (s.Kind)
            {
                case StructRun.StepOp.AddF4: Dst(in s, ref h, ref b) = R4(F4(X(in s, ref h, ref b)) + F4(Y(in s, ref h, ref b))); break;
                case StructRun.StepOp.SubF4: Dst(in s, ref h, ref b) = R4(F4(X(in s, ref h, ref b)) - F4(Y(in s, ref h, ref b))); break;
                case StructRun.StepOp.MulF4: Dst(in s, ref h, ref b) = R4(F4(X(in s, ref h, ref b)) * F4(Y(in s, ref h, ref b))); break;
                case StructRun.StepOp.DivF4: Dst(in s, ref h, ref b) = R4(F4(X(in s, ref h, ref b)) / F4(Y(in s, ref h, ref b))); break;
                case StructRun.StepOp.AddMulF4: { float y = F4(Y(in s, ref h, ref b)) * F4(Z(in s, ref h, ref b)); Dst(in s, ref h, ref b) = R4(F4(X(in s, ref h, ref b)) + y); break; }
                case StructRun.StepOp.SubMulF4: { float y = F4(Y(in s, ref h, ref b)) * F4(Z(in s, ref h, ref b)); Dst(in s, ref h, ref b) = R4(F4(X(in s, ref h, ref b)) - y); break; }
                case StructRun.StepOp.AddMulF: { double y = F8(Y(in s, ref h, ref b)) * F8(Z(in s, ref h, ref b)); Dst(in s, ref h, ref b) = R8(F8(X(in s, ref h, ref b)) + y); break; }
                case StructRun.StepOp.SubMulF: { double y = F8(Y(in s, ref h, ref b)) * F8(Z(in s, ref h, ref b)); Dst(in s, ref h, ref b) = R8(F8(X(in s, ref h, ref b)) - y); break; }
                case StructRun.StepOp.AddF: Dst(in s, ref h, ref b) = R8(F8(X(in s, ref h, ref b)) + F8(Y(in s, ref h, ref b))); break;
                case StructRun.StepOp.SubF: Dst(in s, ref h, ref b) = R8(F8(X(in s, ref h, ref b)) - F8(Y(in s, ref h, ref b))); break;
                case StructRun.StepOp.MulF: Dst(in s, ref h, ref b) = R8(F8(X(in s, ref h, ref b)) * F8(Y(in s, ref h, ref b))); break;
                case StructRun.StepOp.DivF: Dst(in s, ref h, ref b) = R8(F8(X(in s, ref h, ref b)) / F8(Y(in s, ref h, ref b))); break;
                case StructRun.StepOp.Binary: Dst(in s, ref h, ref b) = LeafProgram.Binary(s.Op, X(in s, ref h, ref b), Y(in s, ref h, ref b)); break;
                case StructRun.StepOp.Fused: Dst(in s, ref h, ref b) = Fusion.Binary(s.Code, X(in s, ref h, ref b), Y(in s, ref h, ref b)); break;
                case StructRun.StepOp.Unary: Dst(in s, ref h, ref b) = LeafProgram.Unary(s.Op, X(in s, ref h, ref b)); break;
                case StructRun.StepOp.Convert: Dst(in s, ref h, ref b) = Convert(X(in s, ref h, ref b), s.Code, s.Y); break;
                default: Dst(in s, ref h, ref b) = X(in s, ref h, ref b); break;
            }
        }
    }

    // A resolved operand: a long in its holder's data (every holder a run names is set before a
    // step reads it: the box steps come first).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref long Operand(ref RunHolders h, ref RunBases b, byte holder, int offset) =>
        ref RawLayout.LongAt(Unsafe.Add(ref Unsafe.As<RunHolders, object>(ref h), holder), Unsafe.Add(ref Unsafe.As<RunBases, nint>(ref b), holder) + offset);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref long Dst(in StructRun.Step s, ref RunHolders h, ref RunBases b) => ref Operand(ref h, ref b, s.DH, s.DO);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long X(in StructRun.Step s, ref RunHolders h, ref RunBases b) => Operand(ref h, ref b, s.XH, s.XO);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Y(in StructRun.Step s, ref RunHolders h, ref RunBases b) => Operand(ref h, ref b, s.YH, s.YO);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Z(in StructRun.Step s, ref RunHolders h, ref RunBases b) => Operand(ref h, ref b, s.ZH, s.ZO);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref object? Box(ref RunHolders h, int box) => ref Unsafe.Add(ref Unsafe.As<RunHolders, object?>(ref h), StructRun.FirstBoxHolder + box);

    private static long Convert(long bits, int target, int from)
    {
        var v = new Slot { Bits = bits };
        Arith.Conv(ref v, target, from);
        return v.Bits;
    }

    private long RunOriginal(StructRunSite site, int fb, int sp)
    {
        ref readonly var o = ref site.Original;
        return o.Op switch
        {
            Op.FLdElemA => ElementAddress(in o, fb, sp) ? (uint)(site.Start + 3) | 1L << 32 : -1,
            Op.FLdElemFldVal or Op.FLdElemFldNum => ElementField(in o, fb, sp) ? (uint)(site.Start + 4) | 1L << 32 : -1,
            Op.LdVarVal => LoadLocalValue(in o, fb, sp, site.Start + 1),
            Op.FLdElemVV => -1,
            _ => UpdateElementField(in o, fb) ? site.Start + 10 : -1,
        };
    }

    // LdVarVal: a default value gets its box in the local.
    private long LoadLocalValue(in Instr ins, int fb, int sp, int next)
    {
        ref var local = ref Stack[fb + ins.A];
        local.Ref ??= ValueMarshal.DefaultRef((VType)ins.O!);
        Stack[sp] = local;
        return (uint)next | 1L << 32;
    }

    // The box of a box step's type its location holds, told first by the type's own size class.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ScriptObject? OwnBox(ref object? location, in StructRun.Step s)
    {
        var l = location;
        if (l != null && ScriptObject.MethodTableOf(l) == s.BoxClass && Unsafe.As<ScriptObject>(l).Type == s.Type) return Unsafe.As<ScriptObject>(l);
        return OwnBox(ref location, s.Type!);
    }

    // The box a location of struct type holds, made in place for a default value; null when it
    // holds anything else.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ScriptObject? OwnBox(ref object? location, ScriptType type)
    {
        if (location == null) return NewBox(ref location, type);
        var o = ScriptObject.As(location);
        return o != null && o.Type == type ? o : null;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ScriptObject NewBox(ref object? location, ScriptType type)
    {
        var o = type.CreateObject();
        location = o;
        return o;
    }

    private static float F4(long bits) => (float)BitConverter.Int64BitsToDouble(bits);
    private static long R4(float f) => BitConverter.DoubleToInt64Bits(f);
    private static double F8(long bits) => BitConverter.Int64BitsToDouble(bits);
    private static long R8(double d) => BitConverter.DoubleToInt64Bits(d);

    // Builds the run's steps once every operator it calls can run as a leaf program; null while
    // one still waits for its type's initializer (the original instructions run it), or for good
    // when the run cannot be built.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private StructRun? BuildStructRun(StructRunSite site)
    {
        if (site.Failed) return null;
        var b = new StructRunBuilder(site.Code, site.Edge, m => ReadyLeaf(m) ?? (LeafProgram.Of(m) == null ? null : throw new StructRunBuilder.Refused(true)));
        int end;
        try
        {
            end = b.Walk(site.Start, in site.Original, out int dispatches);
            if (dispatches < StructStatements.MinDispatches) end = -1;
        }
        catch (StructRunBuilder.Refused)
        {
            return null;
        }
        if (end < 0)
        {
            site.Failed = true;
            return null;
        }
        var p = b.Result(end);
        if (p.Temps > _structTemps.Length) _structTemps = new long[p.Temps];
        site.Program = p;
        return p;
    }
}
