using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// Counted loops of integer code run to their end in one step (NumberLoop).
public sealed partial class Interpreter
{
    // The columns NumberLoop computes a block of iterations in; nothing runs inside such a loop
    // that could start another.
    private long[]? _loopColumns;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int RunNumberLoop(in Instr ins, int fb)
    {
        var loop = Unsafe.As<NumberLoop>(ins.O!); // always a NumberLoop here: no cast check
        loop.Run(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Stack), (nint)(uint)fb), _loopColumns ??= new long[NumberLoop.MaxRegisters * NumberLoop.Block]);
        return loop.Exit;
    }
}
