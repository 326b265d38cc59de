using System.Runtime.CompilerServices;

namespace ScriptVM;

// Walks down a chain of script objects run to their end in one step (WalkLoop).
public sealed partial class Interpreter
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int RunWalkLoop(in Instr ins, int fb) =>
        Unsafe.As<WalkLoop>(ins.O!).Run(Stack.AsSpan(fb), ins.B); // always a WalkLoop here: no cast check
}
