/*
 * Runs pointer and typed-reference instructions in place on the evaluation stack: each case
 * overwrites the top slot, and only the pointer add pops one first.
 */
namespace ScriptVM;

// Unmanaged pointers over the interpreter's stand-in memory, and typed references.
public sealed partial class Interpreter
{
    private void UnsafeOp(ref Instr ins, ref int sp)
    {
        var s = Stack;
        switch (ins.Op)
        {
            case Op.LocAlloc:
                s[sp - 1] = PointerMemory.Allocate(s[sp - 1].Bits);
                break;
            case Op.AddToPointer:
                sp--;
                // Ref comes from the upper operand alone, so the pointer must lie above its
                // offset: Bits 8 below a pointer with Bits 16 gives that Ref with Bits 24.
                s[sp - 1] = new Slot { Ref = s[sp].Ref, Bits = s[sp - 1].Bits + s[sp].Bits };
                break;
            case Op.ToPointer:
                s[sp - 1] = PointerTarget.FromManaged(s[sp - 1]);
                break;
            case Op.MkRefAny:
                s[sp - 1] = new Slot { Ref = new ScriptTypedReference(s[sp - 1], (VType)ins.O!) };
                break;
            case Op.RefAnyType:
                s[sp - 1] = new Slot { Ref = new TypeToken(TypedReferenceOf(s[sp - 1]).Type) };
                break;
            case Op.RefAnyVal:
            {
                var r = TypedReferenceOf(s[sp - 1]);
                // No conversion is tried, and a mismatch throws before the slot is overwritten.
                if (r.Type != (VType)ins.O!) throw new InvalidCastException($"Unable to cast a typed reference to {r.Type.FullName} to {((VType)ins.O!).FullName}.");
                s[sp - 1] = r.Pointer;
                break;
            }
        }
    }

    /// <summary>
    /// A zeroed slot has a null Ref, so it throws here too.
    /// </summary>
    private static ScriptTypedReference TypedReferenceOf(in Slot s) =>
        s.Ref as ScriptTypedReference ?? throw new InvalidOperationException("The TypedReference must be initialized.");
}
