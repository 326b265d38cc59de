using System.Runtime.CompilerServices;

namespace ScriptVM;

// Loops over a list of script objects run to their end in one step (ListLoop).
public sealed partial class Interpreter
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int RunListLoop(in Instr ins, int fb) => ins.O is ListLoop loop
        ? loop.Run(Stack.AsSpan(fb))
        : Unsafe.As<ListStep>(ins.O!).Step(Stack.AsSpan(fb)); // a ListLoop or a ListStep here
}
