namespace ScriptVM;

// The steps of a run of struct statements (StructStatements), as the interpreter runs them.
internal sealed class StructRun
{
    // A box the run reads or writes: an element of an array local at an index local, a struct
    // local, or a struct field of an earlier box.
    internal enum BoxKind : byte { Element, Local, Field }

    internal struct Box
    {
        public BoxKind Kind;
        public int A;      // array or struct local; the parent box
        public int B;      // index local; the field
        public ScriptType Type;
    }

    // One loop runs every step: the boxes are found first (any failure comes before a write),
    // then each statement's operations, then its stores (Copy), some folded into the operation
    // that computes the value.
    internal enum StepOp : byte
    {
        AddF4, SubF4, MulF4, DivF4, AddF, SubF, MulF, DivF, Binary, Fused, Unary, Convert, Copy,
        ElementBox, LocalBox, FieldBox,
        // x + y * z and x - y * z, the product rounded first: a product feeding one sum.
        AddMulF4, SubMulF4, AddMulF, SubMulF,
    }

    // An operand: a temp, a number field of a box (box << 16 | field), a constant, or a number
    // local's frame offset, tagged in the low two bits.
    public const int TempTag = 0, FieldTag = 1, ConstantTag = 2, LocalTag = 3;

    public static int Operand(int tag, int payload) => payload << 2 | tag;

    internal struct Step
    {
        public StepOp Kind;
        public Op Op;
        public int Code;   // the fused operation; the conversion's target
        public int Dst, X, Y, Z;  // operands (Dst a temp, a field or a number local); a box step's box, local or parent and field; Y is the conversion's source code
        public ScriptType? Type; // a box's type
        public nint BoxClass;    // the method table of the box type's objects
        public int FieldRef;     // a field box's reference, as a byte offset in its parent's data
        // The operands resolved to where they lie (Holders): a holder and a byte offset from its data.
        public byte DH, XH, YH, ZH;
        public int DO, XO, YO, ZO;
    }

    // Where resolved operands lie while the run runs: the temps, the constants, the frame's slot
    // array (offset by the frame base) and the boxes found.
    public const int TempsHolder = 0, ConstantsHolder = 1, StackHolder = 2, FirstBoxHolder = 3;
    public const int Holders = FirstBoxHolder + StructStatements.MaxBoxes;

    public static (byte Holder, int Offset) Resolve(int operand)
    {
        int x = operand >> 2;
        return (operand & 3) switch
        {
            TempTag => (TempsHolder, RawLayout.LongArrayData + x * sizeof(long)),
            ConstantTag => (ConstantsHolder, RawLayout.LongArrayData + x * sizeof(long)),
            LocalTag => (StackHolder, RawLayout.SlotArrayData + x * RawLayout.SlotSize + RawLayout.SlotBits),
            _ => ((byte)(FirstBoxHolder + (x >> 16)), ScriptObject.StorageOffset + (x & 0xffff) * RawLayout.SlotSize + RawLayout.SlotBits),
        };
    }

    public static void ResolveOperands(Step[] steps)
    {
        for (int i = 0; i < steps.Length; i++)
        {
            ref var s = ref steps[i];
            if (s.Kind is StepOp.ElementBox or StepOp.LocalBox or StepOp.FieldBox) continue;
            (s.DH, s.DO) = Resolve(s.Dst);
            (s.XH, s.XO) = Resolve(s.X);
            if (s.Kind is not (StepOp.Convert or StepOp.Unary or StepOp.Copy)) (s.YH, s.YO) = Resolve(s.Y);
            if (s.Kind is StepOp.AddMulF4 or StepOp.SubMulF4 or StepOp.AddMulF or StepOp.SubMulF) (s.ZH, s.ZO) = Resolve(s.Z);
        }
    }

    internal sealed class Statement
    {
        public required Step[] Steps;
    }

    public required long[] Constants;
    // The box steps first (Boxes of them), then the statements' scalar steps.
    public required Step[] Steps;
    public required int Boxes;

    // The loop step after the run when it branches back to the run's start (FStepBrLen): the run
    // then steps and tests the loop itself while the test holds.
    public Instr? LoopStep;
    // Set when the loop's elements are independent: the run then steps batches of them (ElementWiseRun).
    public ElementWiseRun? ElementWise;
    public required int Temps;
    public required int End;            // the position after the run
}
