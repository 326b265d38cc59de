using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// Runs of struct statements folded into scalar steps (StructStatements): the boxes they name are
// found first (a default value gets its box in place, as an in-place read does), then each
// statement reads its fields, computes and writes them back.
public sealed partial class Interpreter
{
    private long[] _structTemps = new long[16];

    [InlineArray(StructStatements.MaxBoxes)]
    private struct RunBoxes
    {
        private ScriptObject? _box;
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
        var boxes = new RunBoxes();
        var stack = Stack;
        var t = _structTemps;
        if (t.Length < p.Temps) _structTemps = t = new long[p.Temps];
        var constants = p.Constants;
        while (true)
        {
            foreach (ref readonly var s in p.Steps.AsSpan())
            {
                switch (s.Kind)
                {
                    case StructRun.StepOp.AddF4: Put(s.Dst, R4(F4(Get(s.X, t, ref boxes, constants, stack, fb)) + F4(Get(s.Y, t, ref boxes, constants, stack, fb))), t, ref boxes); break;
                    case StructRun.StepOp.SubF4: Put(s.Dst, R4(F4(Get(s.X, t, ref boxes, constants, stack, fb)) - F4(Get(s.Y, t, ref boxes, constants, stack, fb))), t, ref boxes); break;
                    case StructRun.StepOp.MulF4: Put(s.Dst, R4(F4(Get(s.X, t, ref boxes, constants, stack, fb)) * F4(Get(s.Y, t, ref boxes, constants, stack, fb))), t, ref boxes); break;
                    case StructRun.StepOp.DivF4: Put(s.Dst, R4(F4(Get(s.X, t, ref boxes, constants, stack, fb)) / F4(Get(s.Y, t, ref boxes, constants, stack, fb))), t, ref boxes); break;
                    case StructRun.StepOp.AddF: Put(s.Dst, R8(F8(Get(s.X, t, ref boxes, constants, stack, fb)) + F8(Get(s.Y, t, ref boxes, constants, stack, fb))), t, ref boxes); break;
                    case StructRun.StepOp.SubF: Put(s.Dst, R8(F8(Get(s.X, t, ref boxes, constants, stack, fb)) - F8(Get(s.Y, t, ref boxes, constants, stack, fb))), t, ref boxes); break;
                    case StructRun.StepOp.MulF: Put(s.Dst, R8(F8(Get(s.X, t, ref boxes, constants, stack, fb)) * F8(Get(s.Y, t, ref boxes, constants, stack, fb))), t, ref boxes); break;
                    case StructRun.StepOp.DivF: Put(s.Dst, R8(F8(Get(s.X, t, ref boxes, constants, stack, fb)) / F8(Get(s.Y, t, ref boxes, constants, stack, fb))), t, ref boxes); break;
                    case StructRun.StepOp.Binary: Put(s.Dst, LeafProgram.Binary(s.Op, Get(s.X, t, ref boxes, constants, stack, fb), Get(s.Y, t, ref boxes, constants, stack, fb)), t, ref boxes); break;
                    case StructRun.StepOp.Fused: Put(s.Dst, Fusion.Binary(s.Code, Get(s.X, t, ref boxes, constants, stack, fb), Get(s.Y, t, ref boxes, constants, stack, fb)), t, ref boxes); break;
                    case StructRun.StepOp.Unary: Put(s.Dst, LeafProgram.Unary(s.Op, Get(s.X, t, ref boxes, constants, stack, fb)), t, ref boxes); break;
                    case StructRun.StepOp.Convert: Put(s.Dst, Convert(Get(s.X, t, ref boxes, constants, stack, fb), s.Code, s.Y), t, ref boxes); break;
                    case StructRun.StepOp.Copy: Put(s.Dst, Get(s.X, t, ref boxes, constants, stack, fb), t, ref boxes); break;
                    case StructRun.StepOp.ElementBox:
                    {
                        var r = stack[fb + s.X].Ref;
                        int at = (int)stack[fb + s.Y].Bits;
                        if (r == null || r.GetType() != typeof(object[])) return RunOriginal(site, fb, sp);
                        var arr = Unsafe.As<object?[]>(r);
                        if ((uint)at >= (uint)arr.Length) return RunOriginal(site, fb, sp);
                        var o = OwnBox(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(arr), at), s.Type!);
                        if (o == null) return RunOriginal(site, fb, sp);
                        At(ref boxes, s.Dst) = o;
                        break;
                    }
                    case StructRun.StepOp.LocalBox:
                    {
                        var o = OwnBox(ref stack[fb + s.X].Ref, s.Type!);
                        if (o == null) return RunOriginal(site, fb, sp);
                        At(ref boxes, s.Dst) = o;
                        break;
                    }
                    default:
                    {
                        var o = OwnBox(ref At(ref boxes, s.X)!.Fields[s.Y].Ref, s.Type!);
                        if (o == null) return RunOriginal(site, fb, sp);
                        At(ref boxes, s.Dst) = o;
                        break;
                    }
                }
            }
            if (p.LoopStep is not { } loop) return p.End;
            // The loop's step and test (as FStepBrLen runs them), then the run again while it holds.
            ref Slot v = ref stack[fb + (loop.B & 0xffffff)];
            if (stack[fb + (int)(loop.L >> 32)].Ref is not Array a) return p.End;
            long x = (int)v.Bits + (int)loop.L;
            v = new Slot { Bits = x };
            if (!Fusion.Compare(loop.B >>> 24, x, a.Length)) return p.End + 9;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Get(int x, long[] t, ref RunBoxes boxes, long[] constants, Slot[] stack, int fb)
    {
        int tag = x & 3;
        if (tag == StructRun.FieldTag) return At(ref boxes, x >> 18)!.Fields[(x >> 2) & 0xffff].Bits;
        if (tag == StructRun.TempTag) return t[x >> 2];
        return tag == StructRun.ConstantTag ? constants[x >> 2] : stack[fb + (x >> 2)].Bits;
    }

    // A run names at most MaxBoxes boxes (the builder ends a run before it would name more).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref ScriptObject? At(ref RunBoxes boxes, int i) => ref Unsafe.Add(ref Unsafe.As<RunBoxes, ScriptObject?>(ref boxes), i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(int x, long v, long[] t, ref RunBoxes boxes)
    {
        if ((x & 3) == StructRun.TempTag) t[x >> 2] = v;
        else At(ref boxes, x >> 18)!.Fields[(x >> 2) & 0xffff].Bits = v;
    }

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

    // The box a location of struct type holds, made in place for a default value; null when it
    // holds anything else.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ScriptObject? OwnBox(ref object? location, ScriptType type)
    {
        if (ScriptObject.As(location) is { } o) return o.Type == type ? o : null;
        return location == null ? NewBox(ref location, type) : null;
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
