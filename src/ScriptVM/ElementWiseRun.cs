namespace ScriptVM;

// A struct run that is a whole loop body over the elements at the loop's index, touching nothing
// else that a later element could see (no struct local, no number local written): its elements are
// independent, so each step runs over a batch of elements before the next step does (the results
// are those of running the body element by element). Operands are rows of one value per element: a
// temp's row, a constant or read-only local repeated, the index itself, or a field gathered from
// each element's box (and a destination field scattered back).
internal sealed class ElementWiseRun
{
    // Elements per batch: a row's length.
    public const int Lanes = 64;

    internal struct Operand
    {
        public int Row;     // the row, or -1 for a field of a box
        public int Box;     // the box
        public int Offset;  // the field's number, as a byte offset in the box's data
    }

    internal struct Step
    {
        public StructRun.StepOp Kind;
        public Op Op;
        public int Code;   // the fused operation; the conversion's target
        public int From;   // the conversion's source
        public Operand D, X, Y, Z;
    }

    // The run's box steps (an element's array local, a field's owner box).
    public required StructRun.Step[] BoxSteps;
    public required Step[] Steps;
    public required int Rows;
    // Rows holding one value for every element: constants (bits) and read-only number locals (offset).
    public required (int Row, long Bits)[] ConstantRows;
    public required (int Row, int Local)[] LocalRows;

    // The rows: the index first, then the temps, the constants, the locals and four scratch rows.
    public const int IndexRow = 0;
    public int ScratchRow(int k) => Rows - 4 + k;

    // The element-wise form of run, or null when its elements may depend on each other.
    public static ElementWiseRun? Of(StructRun run, IReadOnlyList<StructRun.Box> boxes)
    {
        if (run.LoopStep is not { } loop || (int)loop.L == 0) return null;
        int index = loop.B & 0xffffff;
        // Every box an element's at the loop's index, or a field of one.
        foreach (var b in boxes)
            if (b.Kind != StructRun.BoxKind.Field && (b.Kind != StructRun.BoxKind.Element || b.B != index)) return null;
        int temps = run.Temps;
        var constants = new List<(int, long)>();
        var locals = new List<(int, int)>();
        var localRow = new Dictionary<int, int>();
        int rows = 1 + temps + run.Constants.Length;
        for (int c = 0; c < run.Constants.Length; c++) constants.Add((1 + temps + c, run.Constants[c]));
        Operand Map(int operand, bool written)
        {
            int x = operand >> 2;
            switch (operand & 3)
            {
                case StructRun.TempTag: return new Operand { Row = 1 + x };
                case StructRun.ConstantTag: return new Operand { Row = 1 + temps + x };
                case StructRun.LocalTag:
                    if (written) throw new NotSupportedException();
                    if (x == index) return new Operand { Row = IndexRow };
                    if (!localRow.TryGetValue(x, out int r))
                    {
                        localRow[x] = r = rows++;
                        locals.Add((r, x));
                    }
                    return new Operand { Row = r };
                default:
                    return new Operand
                    {
                        Row = -1, Box = x >> 16,
                        Offset = ScriptObject.StorageOffset + (x & 0xffff) * RawLayout.SlotSize + RawLayout.SlotBits,
                    };
            }
        }
        var steps = new List<Step>();
        try
        {
            for (int k = run.Boxes; k < run.Steps.Length; k++)
            {
                var s = run.Steps[k];
                bool binary = s.Kind is not (StructRun.StepOp.Convert or StructRun.StepOp.Unary or StructRun.StepOp.Copy);
                bool ternary = s.Kind is StructRun.StepOp.AddMulF4 or StructRun.StepOp.SubMulF4 or StructRun.StepOp.AddMulF or StructRun.StepOp.SubMulF;
                steps.Add(new Step
                {
                    Kind = s.Kind, Op = s.Op, Code = s.Code, From = s.Kind == StructRun.StepOp.Convert ? s.Y : 0,
                    D = Map(s.Dst, true), X = Map(s.X, false),
                    Y = binary ? Map(s.Y, false) : default,
                    Z = ternary ? Map(s.Z, false) : default,
                });
            }
        }
        catch (NotSupportedException)
        {
            return null;
        }
        return new ElementWiseRun
        {
            BoxSteps = run.Steps[..run.Boxes], Steps = [.. steps], Rows = rows + 4,
            ConstantRows = [.. constants], LocalRows = [.. locals],
        };
    }
}
