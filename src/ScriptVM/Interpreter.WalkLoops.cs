using System.Runtime.CompilerServices;

namespace ScriptVM;

// Walks down a chain of script objects run to their end in one step (WalkLoop).
public sealed partial class Interpreter
{
    // A block walk's registers; nothing runs inside a walk that could start another.
    private long[]? _walkColumns;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int RunWalkLoop(in Instr ins, int fb)
    {
        var loop = Unsafe.As<WalkLoop>(ins.O!); // always a WalkLoop here: no cast check
        if (loop.Blocks is { } blocks)
            return blocks.Run(Stack.AsSpan(fb), ins.B, _walkColumns ??= new long[WalkLoop.MaxRegisters * WalkBlock.Block]);
        return loop.Run(Stack.AsSpan(fb), ins.B);
    }
}
