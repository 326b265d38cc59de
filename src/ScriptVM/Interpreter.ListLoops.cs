using System.Runtime.CompilerServices;

namespace ScriptVM;

// Loops over a list of script objects run to their end in one step (ListLoop).
public sealed partial class Interpreter
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int RunListLoop(in Instr ins, int fb) =>
        Unsafe.As<ListLoop>(ins.O!).Run(Stack.AsSpan(fb)); // always a ListLoop here: no cast check
}
