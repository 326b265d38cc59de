namespace ScriptVM;

// An element-wise run over one array's elements whose boxes are the element's and at most two of
// its struct fields' (a particle's position and velocity vectors), each touching at most four number
// fields. Per batch, one pass over the elements finds their boxes and copies every field the run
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
    public required FieldSet[] Reads, Writes;

    public static GatheredFields? Of(ElementWiseRun w, IReadOnlyList<StructRun.Box> boxes, int rows)
    {
        if (w.LastCopies.Length > 0 || boxes.Count is 0 or > MaxBoxes || boxes[0].Kind != StructRun.BoxKind.Element) return null;
        for (int k = 1; k < boxes.Count; k++)
            if (boxes[k].Kind != StructRun.BoxKind.Field || boxes[k].A != 0) return null;
        var rowOf = new Dictionary<(int Box, int Offset), int>();
        var reads = new List<(int Row, int Offset)>[MaxBoxes];
        var writes = new List<(int Row, int Offset)>[MaxBoxes];
        for (int k = 0; k < MaxBoxes; k++) (reads[k], writes[k]) = ([], []);
        ElementWiseRun.Operand Row(ElementWiseRun.Operand o, bool read)
        {
            if (o.Row >= 0) return o;
            if (!rowOf.TryGetValue((o.Box, o.Offset), out int r)) rowOf[(o.Box, o.Offset)] = r = rows++;
            var list = read ? reads[o.Box] : writes[o.Box];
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
        if (reads.Any(r => r.Count > MaxFields) || writes.Any(r => r.Count > MaxFields)) return null;
        return new GatheredFields
        {
            Run = new ElementWiseRun
            {
                BoxSteps = w.BoxSteps, InLocal = w.InLocal, Steps = steps, Rows = rows + 4,
                ConstantRows = w.ConstantRows, LocalRows = w.LocalRows, LastCopies = [],
            },
            Reads = [.. reads.Select(SetOf)], Writes = [.. writes.Select(SetOf)],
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
