/*
 * Runs the instructions that act on nullable values, replacing operands on the stack with results.
 * Most operands are addresses, read as plain objects so that null means no value. ins.O names the
 * underlying type, or the member for NullableBoxedCall, and ins.A is 1 when an extra operand lies
 * on top.
 */
namespace ScriptVM;

// Nullable<T>: a nullable slot holds null or the boxed underlying value.
public sealed partial class Interpreter
{
    private void NullableOp(ref Instr ins, ref int sp)
    {
        var s = Stack;
        switch (ins.Op)
        {
            case Op.NullableHasValue:
                s[sp - 1] = new Slot { Bits = Refs.Load(s[sp - 1], _object).Ref != null ? 1 : 0 };
                break;
            case Op.NullableValue:
            {
                var o = Refs.Load(s[sp - 1], _object).Ref
                    ?? throw new InvalidOperationException("Nullable object must have a value.");
                // The clone gives the script its own copy of a struct, so changing it leaves the
                // nullable's box alone.
                s[sp - 1] = ValueMarshal.ToSlot(ScriptObject.CloneValue(o), (VType)ins.O!);
                break;
            }
            case Op.NullableValueOrDefault:
            {
                var u = (VType)ins.O!;
                Slot fallback = default;
                // The fallback lies above the address and must be popped first; without one, a
                // struct type needs a default object in Ref, not a bare zero slot.
                if (ins.A == 1) fallback = s[--sp];
                else if (u.IsValueKind) fallback.Ref = ValueMarshal.DefaultRef(u);
                var o = Refs.Load(s[sp - 1], _object).Ref;
                s[sp - 1] = o != null ? ValueMarshal.ToSlot(ScriptObject.CloneValue(o), u) : fallback;
                break;
            }
            case Op.NullableCtor:
            {
                sp -= 2;
                var u = (VType)ins.O!;
                // s[sp] is the nullable's address and s[sp + 1] the value to box into it.
                Refs.Store(s[sp], new Slot { Ref = ValueMarshal.Box(s[sp + 1], u) }, _object);
                break;
            }
            case Op.NullableNew:
                s[sp - 1] = new Slot { Ref = ValueMarshal.Box(s[sp - 1], (VType)ins.O!) };
                break;
            case Op.NullableBoxedCall:
            {
                object? arg = ins.A == 1 ? s[--sp].Ref : null;
                // The operand may be an address or already the boxed value, so only address forms
                // are loaded.
                var o = s[sp - 1].Ref is Slot[] or FieldsLocation or ManagedRef ? Refs.Load(s[sp - 1], _object).Ref : s[sp - 1].Ref;
                s[sp - 1] = (string)ins.O! switch
                {
                    "ToString" => new Slot { Ref = o?.ToString() ?? "" },
                    "GetHashCode" => new Slot { Bits = o?.GetHashCode() ?? 0 },
                    _ => new Slot { Bits = Equals(o, arg) ? 1 : 0 },
                };
                break;
            }
            default:
                throw new InvalidProgramException("unexpected instruction " + ins.Op);
        }
    }
}
