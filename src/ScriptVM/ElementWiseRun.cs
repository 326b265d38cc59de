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
        public int Total;  // a running total's local (its own X and D), or -1
    }

    // The run's box steps (an element's array local, a field's owner box).
    public required StructRun.Step[] BoxSteps;
    // Per box: a struct local's (resolved once per run), not an element's.
    public required bool[] InLocal;

    // Field boxes of element boxes that own no box of the run: when the batch's elements lie in
    // their array in order, these are read through the element's box rather than kept in a row.
    public bool[] ThroughOwner => _throughOwner ??= FindThroughOwners();
    private bool[]? _throughOwner;

    private bool[] FindThroughOwners()
    {
        var through = new bool[BoxSteps.Length];
        for (int k = 0; k < BoxSteps.Length; k++)
        {
            ref readonly var s = ref BoxSteps[k];
            through[k] = s.Kind == StructRun.StepOp.FieldBox && !InLocal[k] && BoxSteps[s.X].Kind == StructRun.StepOp.ElementBox && !InLocal[s.X]
                && !BoxSteps.Any(o => o.Kind == StructRun.StepOp.FieldBox && o.X == k);
        }
        return through;
    }
    public required Step[] Steps;
    // The copies into struct locals, made from the batch's last element.
    public required (Operand To, Operand From)[] LastCopies;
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
        // Every box an element's at the loop's index, a struct local's, or a field of one.
        var inLocal = new bool[boxes.Count];
        for (int k = 0; k < boxes.Count; k++)
        {
            var b = boxes[k];
            inLocal[k] = b.Kind == StructRun.BoxKind.Local || b.Kind == StructRun.BoxKind.Field && inLocal[b.A];
            if (b.Kind == StructRun.BoxKind.Element && b.B != index) return null;
        }
        int temps = run.Temps;
        var constants = new List<(int, long)>();
        var locals = new List<(int, int)>();
        var localRow = new Dictionary<int, int>();
        int rows = 1 + temps + run.Constants.Length;
        for (int c = 0; c < run.Constants.Length; c++) constants.Add((1 + temps + c, run.Constants[c]));
        // Number locals written: each only as a running total (local = local op value), read by nothing else.
        var totals = new HashSet<int>();
        for (int k = run.Boxes; k < run.Steps.Length; k++)
            if ((run.Steps[k].Dst & 3) == StructRun.LocalTag && !totals.Add(run.Steps[k].Dst)) return null;
        // A struct local's field read in an element's statements holds what an earlier statement copied
        // into it from the element (read from there instead); the local gets the last element's copy.
        var copied = new Dictionary<int, int>();
        var lastCopies = new List<(Operand To, Operand From)>();
        bool elementWritten = false;
        Operand Map(int operand)
        {
            int x = operand >> 2;
            switch (operand & 3)
            {
                case StructRun.TempTag: return new Operand { Row = 1 + x };
                case StructRun.ConstantTag: return new Operand { Row = 1 + temps + x };
                case StructRun.LocalTag:
                    if (totals.Contains(operand)) throw new NotSupportedException();
                    if (x == index) return new Operand { Row = IndexRow };
                    if (!localRow.TryGetValue(x, out int r))
                    {
                        localRow[x] = r = rows++;
                        locals.Add((r, x));
                    }
                    return new Operand { Row = r };
                default:
                    return FieldOperand(x);
            }
        }
        Operand Read(int operand)
        {
            if ((operand & 3) != StructRun.FieldTag || !inLocal[operand >> 18]) return Map(operand);
            return copied.TryGetValue(operand, out int from) ? Map(from) : throw new NotSupportedException();
        }
        var steps = new List<Step>();
        try
        {
            for (int k = run.Boxes; k < run.Steps.Length; k++)
            {
                var s = run.Steps[k];
                bool binary = s.Kind is not (StructRun.StepOp.Convert or StructRun.StepOp.Unary or StructRun.StepOp.Copy);
                bool ternary = s.Kind is StructRun.StepOp.AddMulF4 or StructRun.StepOp.SubMulF4 or StructRun.StepOp.AddMulF or StructRun.StepOp.SubMulF;
                if ((s.Dst & 3) == StructRun.FieldTag && inLocal[s.Dst >> 18])
                {
                    // a copy from an element's field, which no statement changes
                    if (s.Kind != StructRun.StepOp.Copy || elementWritten) return null;
                    int from = (s.X & 3) == StructRun.FieldTag && inLocal[s.X >> 18] ? (copied.TryGetValue(s.X, out int f) ? f : -1) : s.X;
                    if ((from & 3) != StructRun.FieldTag || copied.ContainsKey(s.Dst)) return null;
                    copied[s.Dst] = from;
                    lastCopies.Add((FieldOperand(s.Dst >> 2), FieldOperand(from >> 2)));
                    continue;
                }
                if ((s.Dst & 3) == StructRun.FieldTag) elementWritten = true;
                if (elementWritten && copied.Count > 0) return null;
                bool total = (s.Dst & 3) == StructRun.LocalTag;
                if (total && (!binary || s.X != s.Dst)) return null;
                steps.Add(new Step
                {
                    Kind = s.Kind, Op = s.Op, Code = s.Code, From = s.Kind == StructRun.StepOp.Convert ? s.Y : 0,
                    Total = total ? s.Dst >> 2 : -1,
                    D = total ? default : Map(s.Dst), X = total ? default : Read(s.X),
                    Y = binary ? Read(s.Y) : default,
                    Z = ternary ? Read(s.Z) : default,
                });
            }
        }
        catch (NotSupportedException)
        {
            return null;
        }
        var result = new ElementWiseRun
        {
            BoxSteps = run.Steps[..run.Boxes], InLocal = inLocal, Steps = [.. steps], Rows = rows + 4,
            ConstantRows = [.. constants], LocalRows = [.. locals], LastCopies = [.. lastCopies],
        };
        result.Gathered = GatheredFields.Of(result, boxes, rows);
        return result;
    }

    // The same run with its fields gathered into rows, when its boxes allow (GatheredFields).
    public GatheredFields? Gathered;

    private static Operand FieldOperand(int x) => new()
    {
        Row = -1, Box = x >> 16,
        Offset = ScriptObject.StorageOffset + (x & 0xffff) * RawLayout.SlotSize + RawLayout.SlotBits,
    };
}
