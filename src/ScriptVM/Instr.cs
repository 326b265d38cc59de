namespace ScriptVM;

// One translated instruction. A and B are small operands (slot offsets, targets, codes), L a
// constant, O a resolved token (type, field, method site, string).
internal struct Instr
{
    public Op Op;
    public int A;
    public int B;
    public long L;
    public object? O;

    public override readonly string ToString() => $"{Op} {A} {B} {L} {O}";
}
