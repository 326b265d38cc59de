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
        public int Dst, X, Y;  // operands (Dst a temp or a field); a box step's box, local or parent and field; Y is the conversion's source code
        public ScriptType? Type; // a box's type
    }

    internal sealed class Statement
    {
        public required Step[] Steps;
    }

    public required long[] Constants;
    public required Step[] Steps;

    // The loop step after the run when it branches back to the run's start (FStepBrLen): the run
    // then steps and tests the loop itself while the test holds.
    public Instr? LoopStep;
    public required int Temps;
    public required int End;            // the position after the run
}
