namespace ScriptVM;

// The translated form of a method: code, frame size and exception regions, plus the IL offset of
// each instruction for the script's stack traces.
internal sealed class MethodBody
{
    public required ScriptMethod Method { get; init; }
    public required Instr[] Code { get; init; }
    public required int ArgCount { get; init; }
    public required int LocalCount { get; init; }
    public required VType[] LocalTypes { get; init; }
    public required int MaxStack { get; init; }
    public required ExceptionRegion[] Regions { get; init; }
    public required int[] IlOffsets { get; init; }

    // Code of callees run in this frame; a callee inlined into an inlined callee lies inside its range.
    public InlinedRange[]? Inlined { get; init; }
}

internal enum RegionKind : byte { Catch, Filter, Finally, Fault }

internal sealed class ExceptionRegion
{
    public RegionKind Kind;
    public int TryStart, TryEnd, HandlerStart, HandlerEnd, FilterStart;
    public VType? CatchType;

    // Whether the handler keeps the exception object or holds a rethrow (0 not looked at yet,
    // 1 no, 2 yes): only then does a caught exception need the script stack of its throw.
    public int Rethrows;

    public bool InTry(int ip) => ip >= TryStart && ip < TryEnd;
    public bool InHandler(int ip) => ip >= (Kind == RegionKind.Filter ? FilterStart : HandlerStart) && ip < HandlerEnd;
}
