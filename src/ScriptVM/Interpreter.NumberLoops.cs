using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// Counted loops of integer code run to their end in one step (NumberLoop).
public sealed partial class Interpreter
{
    // The columns NumberLoop computes a block of iterations in; nothing runs inside such a loop
    // that could start another.
    private long[]? _loopColumns;
    private int[]? _intLoopColumns;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int RunNumberLoop(in Instr ins, int fb)
    {
        var loop = Unsafe.As<NumberLoop>(ins.O!); // always a NumberLoop here: no cast check
        ref Slot frame = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Stack), (nint)(uint)fb);
        if (loop.Ints is { } ints)
        {
            var columns = _intLoopColumns;
            if (columns == null || columns.Length < ints.Columns * NumberLoop.Block) _intLoopColumns = columns = new int[ints.Columns * NumberLoop.Block];
            ints.Run(ref frame, columns);
        }
        else if (!loop.Run(ref frame, _loopColumns ??= new long[NumberLoop.MaxRegisters * NumberLoop.Block]))
            return ins.A; // the instructions run on from the test
        return loop.Exit;
    }
}
