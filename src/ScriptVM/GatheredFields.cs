namespace ScriptVM;

// An element-wise run over one array's elements whose boxes are the element's and at most two of
// its struct fields' (a particle's position and velocity vectors), each touching at most four number
// fields, besides those of a struct local the loop copies elements into (a foreach's variable). Per batch, one pass over the elements finds their boxes and copies every field the run
// reads into a row of its own, the steps then run over rows alone, and one pass copies every field
// it writes back: each field is loaded and stored once per element instead of once per use, through
// one walk of the element's boxes. No two of the run's fields can be one location (each box is its
// location's own, and the element's is the run's only array element), so the rows hold exactly
// what the fields would.
internal sealed class GatheredFields
{
    public const int MaxBoxes = 3;
    public const int MaxFields = 4;

    // A box's fields copied to or from rows: up to four, as (row start in the row array, byte offset).
    internal struct FieldSet
    {
        public int Count;
        public int RowA, RowB, RowC, RowD;
        public nint OffsetA, OffsetB, OffsetC, OffsetD;
    }

    // The run with every field operand a row.
    public required ElementWiseRun Run;
    // Per element box (the element's, then its fields' in the order of Boxes): the fields read and written.
    public required FieldSet[] Reads, Writes;
    // The run's boxes walked per element: the element's first, then up to two fields of it.
    public required int[] Boxes;
    // The struct local's boxes (a foreach's copy), found once per batch, and its fields' copies
    // from the batch's last element, taken from the rows after the steps.
    public required int[] LocalBoxes;
    public required (int Box, int Offset, int Row)[] LastCopies;

    public static GatheredFields? Of(ElementWiseRun w, IReadOnlyList<StructRun.Box> boxes, int rows)
    {
        if (boxes.Count == 0 || boxes[0].Kind != StructRun.BoxKind.Element || w.InLocal[0]) return null;
        var slot = new int[boxes.Count];
        var walked = new List<int>();
        var locals = new List<int>();
        for (int k = 0; k < boxes.Count; k++)
        {
            if (w.InLocal[k])
            {
                locals.Add(k);
                continue;
            }
            if (k > 0 && (boxes[k].Kind != StructRun.BoxKind.Field || boxes[k].A != 0)) return null;
            slot[k] = walked.Count;
            walked.Add(k);
        }
        if (walked.Count > MaxBoxes) return null;
        var rowOf = new Dictionary<(int Box, int Offset), int>();
        var reads = new List<(int Row, int Offset)>[MaxBoxes];
        var writes = new List<(int Row, int Offset)>[MaxBoxes];
        for (int k = 0; k < MaxBoxes; k++) (reads[k], writes[k]) = ([], []);
        bool local = false;
        ElementWiseRun.Operand Row(ElementWiseRun.Operand o, bool read)
        {
            if (o.Row >= 0) return o;
            local |= w.InLocal[o.Box];
            if (!rowOf.TryGetValue((o.Box, o.Offset), out int r)) rowOf[(o.Box, o.Offset)] = r = rows++;
            var list = read ? reads[slot[o.Box]] : writes[slot[o.Box]];
            if (!list.Contains((r, o.Offset))) list.Add((r, o.Offset));
            return new ElementWiseRun.Operand { Row = r };
        }
        var steps = new ElementWiseRun.Step[w.Steps.Length];
        for (int k = 0; k < steps.Length; k++)
        {
            var s = w.Steps[k];
            bool binary = s.Kind is not (StructRun.StepOp.Convert or StructRun.StepOp.Unary or StructRun.StepOp.Copy);
            bool ternary = s.Kind is StructRun.StepOp.AddMulF4 or StructRun.StepOp.SubMulF4 or StructRun.StepOp.AddMulF or StructRun.StepOp.SubMulF;
            // a running total's X and D are its local
            if (s.Total < 0)
            {
                s.X = Row(s.X, true);
                s.D = Row(s.D, false);
            }
            if (binary) s.Y = Row(s.Y, true);
            if (ternary) s.Z = Row(s.Z, true);
            steps[k] = s;
        }
        // the local's copies come from element fields, which the rows then hold
        var copies = w.LastCopies.Select(c => (c.To.Box, c.To.Offset, Row(c.From, true).Row)).ToArray();
        if (local || reads.Any(r => r.Count > MaxFields) || writes.Any(r => r.Count > MaxFields)) return null;
        return new GatheredFields
        {
            Run = new ElementWiseRun
            {
                BoxSteps = w.BoxSteps, InLocal = w.InLocal, Steps = steps, Rows = rows + 4,
                ConstantRows = w.ConstantRows, LocalRows = w.LocalRows, LastCopies = [],
            },
            Reads = [.. reads.Select(SetOf)], Writes = [.. writes.Select(SetOf)],
            Boxes = [.. walked], LocalBoxes = [.. locals], LastCopies = copies,
        };
    }

    private static FieldSet SetOf(List<(int Row, int Offset)> fields)
    {
        (int Row, nint Offset) At(int k) => k < fields.Count ? (fields[k].Row * ElementWiseRun.Lanes, fields[k].Offset) : (0, 0);
        var s = new FieldSet { Count = fields.Count };
        (s.RowA, s.OffsetA) = At(0);
        (s.RowB, s.OffsetB) = At(1);
        (s.RowC, s.OffsetC) = At(2);
        (s.RowD, s.OffsetD) = At(3);
        return s;
    }
}
