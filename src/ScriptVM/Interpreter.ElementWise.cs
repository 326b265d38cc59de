using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace ScriptVM;

// Struct runs over independent loop elements (ElementWiseRun): a batch of elements has its boxes
// found (made in place for default values, as element by element), then each step runs over the
// whole batch. An element whose boxes cannot be found ends the batch before it, and from there the
// run's first instruction runs as itself, as the element-by-element run would.
// When the batch's elements lie in order in their array, their boxes are read where the array holds
// them, and an element's field boxes through the element's box: the batch keeps no rows of them.
public sealed partial class Interpreter
{
    private long[] _laneRows = [];

    // Returned when the loop's length array is not an array: the run then goes element by element.
    private const long NotElementWise = long.MinValue;

    // The boxes of the batch's elements, a row of Lanes per box of the run.
    private object?[] _laneBoxes = new object?[StructStatements.MaxBoxes * ElementWiseRun.Lanes];

    // The batch's first index when its indices follow each other (a step of one): element boxes are
    // then read where the array holds them, without a row of their own; -1 otherwise.
    private int _laneFirst = -1;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private long RunElementWise(StructRunSite site, StructRun p, ElementWiseRun w, int fb, int sp)
    {
        var stack = Stack;
        var loop = p.LoopStep!.Value;
        int index = loop.B & 0xffffff, test = loop.B >>> 24, stepBy = (int)loop.L;
        if (stack[fb + (int)(loop.L >> 32)].Ref is not Array lengthOf) return NotElementWise;
        int length = lengthOf.Length;
        const int n = ElementWiseRun.Lanes;
        var gathered = w.Gathered;
        int rowCount = Math.Max(w.Rows, gathered?.Run.Rows ?? 0);
        var rows = _laneRows;
        if (rows.Length < rowCount * n) _laneRows = rows = new long[rowCount * n];
        foreach (var (row, bits) in w.ConstantRows) rows.AsSpan(row * n, n).Fill(bits);
        foreach (var (row, local) in w.LocalRows) rows.AsSpan(row * n, n).Fill(stack[fb + local].Bits);
        ref long indices = ref MemoryMarshal.GetArrayDataReference(rows);
        long x = stack[fb + index].Bits;
        while (true)
        {
            // The batch's indices as the loop steps them, then their boxes.
            int count = 0;
            bool more = true;
            if (stepBy == 1 && test == Fusion.Lt && x < length)
            {
                // `i < length` stepping by one, its test held for x: the batch is as far as the length allows
                count = (int)Math.Min(n, length - x);
                for (int m = 0; m < count; m++) Unsafe.Add(ref indices, m) = x + m;
                x += count;
                more = x < length;
            }
            else while (count < n)
            {
                Unsafe.Add(ref indices, count++) = x;
                x = (int)x + stepBy;
                if (!Fusion.Compare(test, x, length))
                {
                    more = false;
                    break;
                }
            }
            _laneFirst = stepBy == 1 ? (int)indices : -1;
            int found;
            if (gathered != null && _laneFirst >= 0)
            {
                found = GatherFields(p, gathered, fb, rows, count);
                if (found > 0)
                {
                    RunLanes(gathered.Run, rows, found, fb);
                    ScatterFields(p, gathered, fb, rows, found);
                }
                if (gathered.LocalBoxes.Length > 0) ForgetLocalBoxes(gathered);
            }
            else
            {
                found = FindElementBoxes(p, w, fb, ref indices, count);
                if (found > 0)
                {
                    RunLanes(w, rows, found, fb);
                    CopyLastElement(w, found - 1, fb);
                }
                // The rows keep no box alive past the batch.
                _laneBoxes.AsSpan(0, p.Boxes * n).Clear();
            }
            if (found < count)
            {
                stack[fb + index] = new Slot { Bits = Unsafe.Add(ref indices, found) };
                return RunOriginal(site, fb, sp);
            }
            stack[fb + index] = new Slot { Bits = x };
            if (!more) return p.End + 9;
        }
    }

    // The boxes of the batch's elements, box by box (a field's box after its owner's): how many
    // elements from the first have all of theirs.
    private int FindElementBoxes(StructRun p, ElementWiseRun w, int fb, ref long indices, int count)
    {
        var steps = p.Steps;
        ref object? boxes = ref MemoryMarshal.GetArrayDataReference(_laneBoxes);
        for (int k = 0; k < p.Boxes; k++)
        {
            ref readonly var s = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(steps), k);
            ref object? row = ref Unsafe.Add(ref boxes, k * ElementWiseRun.Lanes);
            int m = 0;
            if (w.InLocal[k])
            {
                // a struct local's box, or one of its fields': the same for every element
                ref object? location = ref s.Kind == StructRun.StepOp.LocalBox ? ref Stack[fb + s.X].Ref
                    : ref RawLayout.RefAt(Unsafe.Add(ref boxes, s.X * ElementWiseRun.Lanes)!, s.FieldRef);
                var own = OwnBox(ref location, in s);
                if (own == null) return 0;
                row = own;
                continue;
            }
            if (s.Kind == StructRun.StepOp.ElementBox)
            {
                var r = Stack[fb + s.X].Ref;
                if (r == null || r.GetType() != typeof(object[])) return 0;
                var arr = Unsafe.As<object?[]>(r);
                ref object? a0 = ref MemoryMarshal.GetArrayDataReference(arr);
                nint boxClass = s.BoxClass;
                var type = s.Type;
                if (_laneFirst >= 0)
                {
                    // in place: the elements' boxes are only checked, the common case without a call
                    int first = _laneFirst;
                    if ((uint)first + (uint)count <= (uint)arr.Length)
                    {
                        ref object? at = ref Unsafe.Add(ref a0, first);
                        while (m < count && Unsafe.Add(ref at, m) is { } l && ScriptObject.MethodTableOf(l) == boxClass && Unsafe.As<ScriptObject>(l).Type == type) m++;
                    }
                }
                for (; m < count; m++)
                {
                    int e = (int)Unsafe.Add(ref indices, m);
                    if ((uint)e >= (uint)arr.Length) break;
                    var o = OwnBox(ref Unsafe.Add(ref a0, e), in s);
                    if (o == null) break;
                    if (_laneFirst < 0) Unsafe.Add(ref row, m) = o;
                }
            }
            else
            {
                ref object? owners = ref BoxRow(p.Steps, s.X, fb);
                nint boxClass = s.BoxClass, fieldRef = s.FieldRef;
                var type = s.Type;
                if (_laneFirst >= 0 && w.ThroughOwner[k])
                {
                    // read through the element's box when used: only checked here, no row to fill
                    for (; m < count; m++)
                    {
                        ref object? location = ref RawLayout.RefAt(Unsafe.Add(ref owners, m)!, fieldRef);
                        var l = location;
                        if ((l == null || ScriptObject.MethodTableOf(l) != boxClass || Unsafe.As<ScriptObject>(l).Type != type) && OwnBox(ref location, in s) == null) break;
                    }
                    count = m;
                    continue;
                }
                for (; m < count; m++)
                {
                    ref object? location = ref RawLayout.RefAt(Unsafe.Add(ref owners, m)!, fieldRef);
                    var l = location;
                    if (l == null || ScriptObject.MethodTableOf(l) != boxClass || Unsafe.As<ScriptObject>(l).Type != type)
                    {
                        l = OwnBox(ref location, in s);
                        if (l == null) break;
                    }
                    Unsafe.Add(ref row, m) = l;
                }
            }
            count = m;
        }
        return count;
    }

    // Box k's boxes for the batch: an element's in its array when the indices follow each other.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref object? BoxRow(StructRun.Step[] steps, int k, int fb)
    {
        if (_laneFirst >= 0 && steps[k].Kind == StructRun.StepOp.ElementBox)
            return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Unsafe.As<object?[]>(Stack[fb + steps[k].X].Ref!)), _laneFirst);
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_laneBoxes), k * ElementWiseRun.Lanes);
    }

    // Box k's boxes for the batch, or (through >= 0) the boxes of its owner, each holding box k's
    // box at byte offset through.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref object? BoxRow(ElementWiseRun w, int k, int fb, out nint through)
    {
        if (_laneFirst >= 0 && w.ThroughOwner[k])
        {
            ref readonly var s = ref w.BoxSteps[k];
            through = s.FieldRef;
            return ref BoxRow(w.BoxSteps, s.X, fb);
        }
        through = -1;
        return ref BoxRow(w.BoxSteps, k, fb);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static object BoxAt(ref object? boxes, int m, nint through) =>
        through < 0 ? Unsafe.Add(ref boxes, m)! : RawLayout.RefAt(Unsafe.Add(ref boxes, m)!, through)!;

    // The struct locals the loop copies elements into get the last element's copy.
    private void CopyLastElement(ElementWiseRun w, int last, int fb)
    {
        foreach (var (to, from) in w.LastCopies)
            RawLayout.LongAt(_laneBoxes[to.Box * ElementWiseRun.Lanes]!, to.Offset) =
                RawLayout.LongAt(BoxAt(ref BoxRow(w, from.Box, fb, out nint through), last, through), from.Offset);
    }

    // Each step over the batch's count elements; nothing here can fail.
    private void RunLanes(ElementWiseRun w, long[] rows, int count, int fb)
    {
        const int n = ElementWiseRun.Lanes;
        ref long r0 = ref MemoryMarshal.GetArrayDataReference(rows);
        int sx = w.ScratchRow(0) * n, sy = w.ScratchRow(1) * n, sz = w.ScratchRow(2) * n, sd = w.ScratchRow(3) * n;
        foreach (ref readonly var st in w.Steps.AsSpan())
        {
            if (st.Total >= 0)
            {
                // a running total, element after element
                ref long total = ref Stack[fb + st.Total].Bits;
                ref long ty = ref Lane(w, in st.Y, ref r0, sy, count, fb);
                bool product = st.Kind is StructRun.StepOp.AddMulF4 or StructRun.StepOp.SubMulF4 or StructRun.StepOp.AddMulF or StructRun.StepOp.SubMulF;
                ref long tz = ref product ? ref Lane(w, in st.Z, ref r0, sz, count, fb) : ref ty;
                if (st.Kind == StructRun.StepOp.AddF4 && count > 0)
                {
                    total = SumSingles(total, ref ty, count);
                    continue;
                }
                long acc = total;
                for (int m = 0; m < count; m++) acc = Scalar(in st, acc, Unsafe.Add(ref ty, m), Unsafe.Add(ref tz, m));
                total = acc;
                continue;
            }
            ref long x = ref Lane(w, in st.X, ref r0, sx, count, fb);
            ref long d = ref Unsafe.Add(ref r0, st.D.Row >= 0 ? st.D.Row * n : sd);
            switch (st.Kind)
            {
                case StructRun.StepOp.Copy:
                    if (st.D.Row < 0)
                    {
                        Scatter(w, in st.D, ref x, count, fb);
                        continue;
                    }
                    for (int m = 0; m < count; m++) Unsafe.Add(ref d, m) = Unsafe.Add(ref x, m);
                    continue;
                case StructRun.StepOp.Unary:
                    if (st.Op == Op.NegI)
                        for (int m = 0; m < count; m++) Unsafe.Add(ref d, m) = -(int)Unsafe.Add(ref x, m);
                    else
                        for (int m = 0; m < count; m++) Unsafe.Add(ref d, m) = LeafProgram.Unary(st.Op, Unsafe.Add(ref x, m));
                    break;
                case StructRun.StepOp.Convert:
                    // an int index or field made a float, the commonest conversion, without the general one's switch
                    if (st.Code == ConvTarget.R4 && st.From == 0)
                        for (int m = 0; m < count; m++) Unsafe.Add(ref d, m) = R4((int)Unsafe.Add(ref x, m));
                    else
                        for (int m = 0; m < count; m++) Unsafe.Add(ref d, m) = Convert(Unsafe.Add(ref x, m), st.Code, st.From);
                    break;
                default:
                {
                    ref long y = ref Lane(w, in st.Y, ref r0, sy, count, fb);
                    if (st.Kind is StructRun.StepOp.AddMulF4 or StructRun.StepOp.SubMulF4 or StructRun.StepOp.AddMulF or StructRun.StepOp.SubMulF)
                        Ternary(st.Kind, ref d, ref x, ref y, ref Lane(w, in st.Z, ref r0, sz, count, fb), count);
                    else Binary(in st, ref d, ref x, ref y, count);
                    break;
                }
            }
            if (st.D.Row < 0) Scatter(w, in st.D, ref d, count, fb);
        }
    }

    private static void Binary(in ElementWiseRun.Step st, ref long d, ref long x, ref long y, int count)
    {
        switch (st.Kind)
        {
            case StructRun.StepOp.AddF4: Singles<Add>(ref d, ref x, ref y, count); break;
            case StructRun.StepOp.SubF4: Singles<Sub>(ref d, ref x, ref y, count); break;
            case StructRun.StepOp.MulF4: Singles<Mul>(ref d, ref x, ref y, count); break;
            case StructRun.StepOp.DivF4: Singles<Div>(ref d, ref x, ref y, count); break;
            case StructRun.StepOp.AddF: Doubles<Add>(ref d, ref x, ref y, count); break;
            case StructRun.StepOp.SubF: Doubles<Sub>(ref d, ref x, ref y, count); break;
            case StructRun.StepOp.MulF: Doubles<Mul>(ref d, ref x, ref y, count); break;
            case StructRun.StepOp.DivF: Doubles<Div>(ref d, ref x, ref y, count); break;
            case StructRun.StepOp.Fused: for (int m = 0; m < count; m++) Unsafe.Add(ref d, m) = Fusion.Binary(st.Code, Unsafe.Add(ref x, m), Unsafe.Add(ref y, m)); break;
            default: for (int m = 0; m < count; m++) Unsafe.Add(ref d, m) = LeafProgram.Binary(st.Op, Unsafe.Add(ref x, m), Unsafe.Add(ref y, m)); break;
        }
    }

    // One element's step, as the element-by-element run computes it.
    private static long Scalar(in ElementWiseRun.Step st, long x, long y, long z) => st.Kind switch
    {
        StructRun.StepOp.AddF4 => R4(F4(x) + F4(y)),
        StructRun.StepOp.SubF4 => R4(F4(x) - F4(y)),
        StructRun.StepOp.MulF4 => R4(F4(x) * F4(y)),
        StructRun.StepOp.DivF4 => R4(F4(x) / F4(y)),
        StructRun.StepOp.AddMulF4 => R4(F4(x) + F4(y) * F4(z)),
        StructRun.StepOp.SubMulF4 => R4(F4(x) - F4(y) * F4(z)),
        StructRun.StepOp.AddF => R8(F8(x) + F8(y)),
        StructRun.StepOp.SubF => R8(F8(x) - F8(y)),
        StructRun.StepOp.MulF => R8(F8(x) * F8(y)),
        StructRun.StepOp.DivF => R8(F8(x) / F8(y)),
        StructRun.StepOp.AddMulF => R8(F8(x) + F8(y) * F8(z)),
        StructRun.StepOp.SubMulF => R8(F8(x) - F8(y) * F8(z)),
        StructRun.StepOp.Fused => Fusion.Binary(st.Code, x, y),
        _ => LeafProgram.Binary(st.Op, x, y),
    };

    // A float total's sum kept in a float register: widening a float sum to a double and narrowing
    // it again is exact, so only the first narrowing (of the total as it was) changes anything.
    private static long SumSingles(long total, ref long y, int count)
    {
        float acc = F4(total);
        for (int m = 0; m < count; m++) acc += F4(Unsafe.Add(ref y, m));
        return R4(acc);
    }

    // x + y * z and x - y * z, the product rounded first.
    private static void Ternary(StructRun.StepOp kind, ref long d, ref long x, ref long y, ref long z, int count)
    {
        switch (kind)
        {
            case StructRun.StepOp.AddMulF4: SinglesOfProduct<Add>(ref d, ref x, ref y, ref z, count); break;
            case StructRun.StepOp.SubMulF4: SinglesOfProduct<Sub>(ref d, ref x, ref y, ref z, count); break;
            case StructRun.StepOp.AddMulF: DoublesOfProduct<Add>(ref d, ref x, ref y, ref z, count); break;
            default: DoublesOfProduct<Sub>(ref d, ref x, ref y, ref z, count); break;
        }
    }

    // Float rows hold each value widened to a double, as a float slot does. Four elements at a time
    // are narrowed, combined and widened again in vector registers: the same rounding as one by
    // one, and no element waits on the one before (the scalar conversion merges into the register
    // it last wrote, which chains a loop's elements).
    private static void Singles<T>(ref long d, ref long x, ref long y, int count) where T : struct, ILaneOperation
    {
        int m = 0;
        if (Vector128.IsHardwareAccelerated)
            for (; m + 4 <= count; m += 4)
                Widen(ref d, m, T.Apply(Narrow(ref x, m), Narrow(ref y, m)));
        for (; m < count; m++) Unsafe.Add(ref d, m) = R4(T.Apply(F4(Unsafe.Add(ref x, m)), F4(Unsafe.Add(ref y, m))));
    }

    private static void SinglesOfProduct<T>(ref long d, ref long x, ref long y, ref long z, int count) where T : struct, ILaneOperation
    {
        int m = 0;
        if (Vector128.IsHardwareAccelerated)
            for (; m + 4 <= count; m += 4)
                Widen(ref d, m, T.Apply(Narrow(ref x, m), Narrow(ref y, m) * Narrow(ref z, m)));
        for (; m < count; m++)
        {
            float p = F4(Unsafe.Add(ref y, m)) * F4(Unsafe.Add(ref z, m));
            Unsafe.Add(ref d, m) = R4(T.Apply(F4(Unsafe.Add(ref x, m)), p));
        }
    }

    private static void Doubles<T>(ref long d, ref long x, ref long y, int count) where T : struct, ILaneOperation
    {
        int m = 0;
        if (Vector128.IsHardwareAccelerated)
            for (; m + 2 <= count; m += 2)
                Doubles(ref d, m) = T.Apply(Doubles(ref x, m), Doubles(ref y, m));
        for (; m < count; m++) Unsafe.Add(ref d, m) = R8(T.Apply(F8(Unsafe.Add(ref x, m)), F8(Unsafe.Add(ref y, m))));
    }

    private static void DoublesOfProduct<T>(ref long d, ref long x, ref long y, ref long z, int count) where T : struct, ILaneOperation
    {
        int m = 0;
        if (Vector128.IsHardwareAccelerated)
            for (; m + 2 <= count; m += 2)
                Doubles(ref d, m) = T.Apply(Doubles(ref x, m), Doubles(ref y, m) * Doubles(ref z, m));
        for (; m < count; m++)
        {
            double p = F8(Unsafe.Add(ref y, m)) * F8(Unsafe.Add(ref z, m));
            Unsafe.Add(ref d, m) = R8(T.Apply(F8(Unsafe.Add(ref x, m)), p));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Narrow(ref long row, int m) =>
        Vector128.Narrow(Doubles(ref row, m), Doubles(ref row, m + 2));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Widen(ref long row, int m, Vector128<float> v)
    {
        var (lower, upper) = Vector128.Widen(v);
        Doubles(ref row, m) = lower;
        Doubles(ref row, m + 2) = upper;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Vector128<double> Doubles(ref long row, int m) =>
        ref Unsafe.As<long, Vector128<double>>(ref Unsafe.Add(ref row, m));

    private interface ILaneOperation
    {
        static abstract float Apply(float x, float y);
        static abstract double Apply(double x, double y);
        static abstract Vector128<float> Apply(Vector128<float> x, Vector128<float> y);
        static abstract Vector128<double> Apply(Vector128<double> x, Vector128<double> y);
    }

    private struct Add : ILaneOperation
    {
        public static float Apply(float x, float y) => x + y;
        public static double Apply(double x, double y) => x + y;
        public static Vector128<float> Apply(Vector128<float> x, Vector128<float> y) => x + y;
        public static Vector128<double> Apply(Vector128<double> x, Vector128<double> y) => x + y;
    }

    private struct Sub : ILaneOperation
    {
        public static float Apply(float x, float y) => x - y;
        public static double Apply(double x, double y) => x - y;
        public static Vector128<float> Apply(Vector128<float> x, Vector128<float> y) => x - y;
        public static Vector128<double> Apply(Vector128<double> x, Vector128<double> y) => x - y;
    }

    private struct Mul : ILaneOperation
    {
        public static float Apply(float x, float y) => x * y;
        public static double Apply(double x, double y) => x * y;
        public static Vector128<float> Apply(Vector128<float> x, Vector128<float> y) => x * y;
        public static Vector128<double> Apply(Vector128<double> x, Vector128<double> y) => x * y;
    }

    private struct Div : ILaneOperation
    {
        public static float Apply(float x, float y) => x / y;
        public static double Apply(double x, double y) => x / y;
        public static Vector128<float> Apply(Vector128<float> x, Vector128<float> y) => x / y;
        public static Vector128<double> Apply(Vector128<double> x, Vector128<double> y) => x / y;
    }

    // An operand's row: its own, or its field gathered from each element's box into the scratch row.
    private ref long Lane(ElementWiseRun w, in ElementWiseRun.Operand o, ref long r0, int scratch, int count, int fb)
    {
        if (o.Row >= 0) return ref Unsafe.Add(ref r0, o.Row * ElementWiseRun.Lanes);
        ref long dst = ref Unsafe.Add(ref r0, scratch);
        ref object? boxes = ref BoxRow(w, o.Box, fb, out nint through);
        nint offset = o.Offset;
        if (through >= 0)
            for (int m = 0; m < count; m++) Unsafe.Add(ref dst, m) = RawLayout.LongAt(RawLayout.RefAt(Unsafe.Add(ref boxes, m)!, through)!, offset);
        else
            for (int m = 0; m < count; m++) Unsafe.Add(ref dst, m) = RawLayout.LongAt(Unsafe.Add(ref boxes, m)!, offset);
        return ref dst;
    }

    // A destination field's row written to each element's box.
    private void Scatter(ElementWiseRun w, in ElementWiseRun.Operand o, ref long src, int count, int fb)
    {
        ref object? boxes = ref BoxRow(w, o.Box, fb, out nint through);
        nint offset = o.Offset;
        if (through >= 0)
            for (int m = 0; m < count; m++) RawLayout.LongAt(RawLayout.RefAt(Unsafe.Add(ref boxes, m)!, through)!, offset) = Unsafe.Add(ref src, m);
        else
            for (int m = 0; m < count; m++) RawLayout.LongAt(Unsafe.Add(ref boxes, m)!, offset) = Unsafe.Add(ref src, m);
    }
}
