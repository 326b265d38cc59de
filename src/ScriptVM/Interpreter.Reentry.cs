namespace ScriptVM;

// Native work that may run script code from inside a step that keeps the stack pointer in the
// loop's local: a ref to a dictionary entry looks its key up on every read and write, and the
// key's Equals and GetHashCode, or the dictionary's comparer, may be script code. Calls into the
// interpreter start at Sp, which such a step has not moved past the values it still holds, so
// the work runs with Sp past the running frame's whole evaluation stack.
public sealed partial class Interpreter
{
    internal int ShieldStack()
    {
        int sp = Sp;
        if (Depth > 0)
        {
            var top = _frameStack[Depth - 1];
            Sp = Math.Max(sp, top.Sb + top.Body.MaxStack);
        }
        return sp;
    }

    internal void Unshield(int sp) => Sp = sp;
}
