using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// Element-wise runs with their fields gathered into rows (GatheredFields): a batch's elements lie in
// order in their array, so their boxes are walked straight from it, once to find them and read the
// fields, once to write the fields back after the steps.
public sealed partial class Interpreter
{
    // The boxes of the batch's elements from _laneFirst, made in place for default values, and the
    // fields the run reads copied into their rows: how many elements from the first have all their
    // boxes (an index past the array's end, a null array or a box of another type ends them).
    private int GatherFields(StructRun p, GatheredFields g, int fb, long[] rows, int count)
    {
        var steps = p.Steps;
        var r = Stack[fb + steps[0].X].Ref;
        if (r == null || r.GetType() != typeof(object[])) return 0;
        var arr = Unsafe.As<object?[]>(r);
        int first = _laneFirst;
        if ((uint)first >= (uint)arr.Length) return 0;
        count = Math.Min(count, arr.Length - first);
        if (g.LocalBoxes.Length > 0 && !FindLocalBoxes(p, g, fb)) return 0;
        ref object? at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(arr), first);
        ref long r0 = ref MemoryMarshal.GetArrayDataReference(rows);
        var walked = g.Boxes;
        int boxes = walked.Length;
        ref readonly var s0 = ref steps[0];
        ref readonly var s1 = ref steps[boxes > 1 ? walked[1] : 0];
        ref readonly var s2 = ref steps[boxes > 2 ? walked[2] : 0];
        var reads = g.Reads;
        var (f0, f1, f2) = (reads[0], reads[1], reads[2]);
        nint c0 = s0.BoxClass, c1 = s1.BoxClass, c2 = s2.BoxClass;
        ScriptType t0 = s0.Type!, t1 = s1.Type!, t2 = s2.Type!;
        nint r1 = s1.FieldRef, r2 = s2.FieldRef;
        int m = 0;
        for (; m < count; m++)
        {
            ref object? location = ref Unsafe.Add(ref at, m);
            var e = location;
            if (e == null || ScriptObject.MethodTableOf(e) != c0 || Unsafe.As<ScriptObject>(e).Type != t0)
            {
                e = OwnBox(ref location, t0);
                if (e == null) break;
            }
            Read(e, in f0, ref r0, m);
            if (boxes == 1) continue;
            ref object? inner = ref RawLayout.RefAt(e, r1);
            var l = inner;
            if (l == null || ScriptObject.MethodTableOf(l) != c1 || Unsafe.As<ScriptObject>(l).Type != t1)
            {
                l = OwnBox(ref inner, t1);
                if (l == null) break;
            }
            Read(l, in f1, ref r0, m);
            if (boxes == 2) continue;
            inner = ref RawLayout.RefAt(e, r2);
            l = inner;
            if (l == null || ScriptObject.MethodTableOf(l) != c2 || Unsafe.As<ScriptObject>(l).Type != t2)
            {
                l = OwnBox(ref inner, t2);
                if (l == null) break;
            }
            Read(l, in f2, ref r0, m);
        }
        return m;
    }

    // The fields the run writes copied from their rows into the boxes GatherFields found.
    private void ScatterFields(StructRun p, GatheredFields g, int fb, long[] rows, int count)
    {
        var steps = p.Steps;
        var arr = Unsafe.As<object?[]>(Stack[fb + steps[0].X].Ref!);
        ref object? at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(arr), _laneFirst);
        ref long r0 = ref MemoryMarshal.GetArrayDataReference(rows);
        var walked = g.Boxes;
        int boxes = walked.Length;
        var writes = g.Writes;
        var (f0, f1, f2) = (writes[0], writes[1], writes[2]);
        nint r1 = steps[boxes > 1 ? walked[1] : 0].FieldRef, r2 = steps[boxes > 2 ? walked[2] : 0].FieldRef;
        for (int m = 0; m < count; m++)
        {
            var e = Unsafe.Add(ref at, m)!;
            Write(e, in f0, ref r0, m);
            if (f1.Count > 0) Write(RawLayout.RefAt(e, r1)!, in f1, ref r0, m);
            if (f2.Count > 0) Write(RawLayout.RefAt(e, r2)!, in f2, ref r0, m);
        }
        if (g.LocalBoxes.Length == 0) return;
        // the local holds the last element's copy
        ref object? local = ref MemoryMarshal.GetArrayDataReference(_laneBoxes);
        foreach (var (box, offset, row) in g.LastCopies)
            RawLayout.LongAt(Unsafe.Add(ref local, box * ElementWiseRun.Lanes)!, offset) = Unsafe.Add(ref r0, row * ElementWiseRun.Lanes + count - 1);
    }

    // The struct local's boxes are kept no longer than the batch.
    private void ForgetLocalBoxes(GatheredFields g)
    {
        foreach (int k in g.LocalBoxes) _laneBoxes[k * ElementWiseRun.Lanes] = null;
    }

    // The struct local's box and its fields' (made in place for a default value), kept where the
    // element-wise run keeps a local's boxes: false when one holds a box of another type.
    private bool FindLocalBoxes(StructRun p, GatheredFields g, int fb)
    {
        ref object? boxes = ref MemoryMarshal.GetArrayDataReference(_laneBoxes);
        foreach (int k in g.LocalBoxes)
        {
            ref readonly var s = ref p.Steps[k];
            ref object? location = ref s.Kind == StructRun.StepOp.LocalBox ? ref Stack[fb + s.X].Ref
                : ref RawLayout.RefAt(Unsafe.Add(ref boxes, s.X * ElementWiseRun.Lanes)!, s.FieldRef);
            var own = OwnBox(ref location, in s);
            if (own == null) return false;
            Unsafe.Add(ref boxes, k * ElementWiseRun.Lanes) = own;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Read(object box, in GatheredFields.FieldSet f, ref long r0, int m)
    {
        if (f.Count == 0) return;
        Unsafe.Add(ref r0, f.RowA + m) = RawLayout.LongAt(box, f.OffsetA);
        if (f.Count == 1) return;
        Unsafe.Add(ref r0, f.RowB + m) = RawLayout.LongAt(box, f.OffsetB);
        if (f.Count == 2) return;
        Unsafe.Add(ref r0, f.RowC + m) = RawLayout.LongAt(box, f.OffsetC);
        if (f.Count == 3) return;
        Unsafe.Add(ref r0, f.RowD + m) = RawLayout.LongAt(box, f.OffsetD);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Write(object box, in GatheredFields.FieldSet f, ref long r0, int m)
    {
        if (f.Count == 0) return;
        RawLayout.LongAt(box, f.OffsetA) = Unsafe.Add(ref r0, f.RowA + m);
        if (f.Count == 1) return;
        RawLayout.LongAt(box, f.OffsetB) = Unsafe.Add(ref r0, f.RowB + m);
        if (f.Count == 2) return;
        RawLayout.LongAt(box, f.OffsetC) = Unsafe.Add(ref r0, f.RowC + m);
        if (f.Count == 3) return;
        RawLayout.LongAt(box, f.OffsetD) = Unsafe.Add(ref r0, f.RowD + m);
    }
}
