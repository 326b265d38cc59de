namespace ScriptVM;

public sealed partial class Interpreter
{
    // The script method running on this thread, or null outside script code.
    internal ScriptMethod? CurrentMethod => Depth > 0 ? _frameStack[Depth - 1].Method : null;
}
