/*
 * Runs the instructions that replace particular library calls, working directly on the slot stack.
 * Other hands them to IntrinsicOp, which pops operands from the top down, pushes a result where
 * there is one, and leaves the new stack pointer in sp for Other to copy to Sp. An interpolated
 * string spans several instructions: InterpCtor makes an InterpolationBuffer, the append
 * instructions reach it through Buffer, and InterpFinish replaces it with the string.
 */
namespace ScriptVM;

// Library calls run as dedicated instructions: redirections, Interlocked.CompareExchange,
// Enum.HasFlag, OfType/Cast over script types and interpolated string handlers.
public sealed partial class Interpreter
{
    private void IntrinsicOp(ref Instr ins, ref int sp)
    {
        var s = Stack;
        switch (ins.Op)
        {
            case Op.CompareExchange:
            {
                sp -= 3;
                var location = s[sp];
                var value = s[sp + 1].Ref;
                var comparand = s[sp + 2].Ref;
                var objType = _object;
                object? current;
                // Load, identity test and store form one step for code taking this same lock; the
                // old value is pushed whether or not the store happened.
                lock (Domain.InterlockedLock)
                {
                    current = Refs.Load(location, objType).Ref;
                    if (ReferenceEquals(current, comparand)) Refs.Store(location, new Slot { Ref = value }, objType);
                }
                s[sp++] = new Slot { Ref = current };
                break;
            }
            case Op.CallRedirected:
            {
                var (handler, call) = ((Redirection, RedirectedCall))ins.O!;
                sp = handler(this, s, sp, call, ins.B == 1);
                break;
            }
            case Op.ScriptOfType:
            {
                // A null source must fail here, at the call: OfType is an iterator, so none of its
                // body runs until enumeration.
                var src = (System.Collections.IEnumerable)(s[sp - 1].Ref ?? throw new ArgumentNullException("source"));
                if (ins.B == 1) Library.SeparateStructs(src, (ScriptType)ins.O!, separate: false);
                s[sp - 1] = new Slot { Ref = OfType(src, (VType)ins.O!, ins.A == 1) };
                break;
            }
            case Op.EnumHasFlag:
            {
                sp--;
                var flag = ValueMarshal.IntBits(s[sp].Ref ?? throw new ArgumentNullException("flag"));
                var value = ValueMarshal.IntBits(s[sp - 1].Ref ?? throw new NullReferenceException());
                // All bits of flag must be set: value 6 with flag 2 gives 1, with flag 3 gives 0
                // (6 & 3 is 2), and flag 0 gives 1.
                s[sp - 1] = new Slot { Bits = (value & flag) == flag ? 1 : 0 };
                break;
            }
            case Op.InterpCtor:
            {
                IFormatProvider? provider = ins.A == 3 ? s[--sp].Ref as IFormatProvider : null;
                // Two operands are dropped unread. What lies below depends on B: nothing of this
                // call when 1, so the buffer is pushed; otherwise the address it is stored
                // through.
                sp -= 2;
                var buffer = new Slot { Ref = new InterpolationBuffer(provider) };
                if (ins.B == 1) s[sp++] = buffer;
                else Refs.Store(s[--sp], buffer, _object);
                break;
            }
            case Op.InterpLiteral:
            {
                var text = (string?)s[--sp].Ref;
                Buffer(s[--sp]).AppendLiteral(text);
                break;
            }
            case Op.InterpAppend:
            {
                string? format = null;
                int alignment = 0;
                if (ins.A == 1) format = (string?)s[--sp].Ref;
                else if (ins.A == 2) alignment = (int)s[--sp].Bits;
                else if (ins.A == 3) { format = (string?)s[--sp].Ref; alignment = (int)s[--sp].Bits; }
                var vt = (VType)ins.O!;
                var value = ScriptEnumText.EnumOf(vt) is { } e ? ScriptEnumText.Box(ValueMarshal.Box(s[--sp], vt), e) : ToNative(s[--sp], vt, vt.Clr);
                Buffer(s[--sp]).AppendFormatted(value, alignment, format);
                break;
            }
            case Op.InterpFinish:
                s[sp - 1] = new Slot { Ref = Buffer(s[sp - 1]).ToStringAndClear() };
                break;
            default:
                throw new InvalidProgramException("unexpected instruction " + ins.Op);
        }
    }

    /// <summary>
    /// The slot holds either the buffer itself or a pointer to the location holding it, hence the
    /// direct test before the load.
    /// </summary>
    private InterpolationBuffer Buffer(in Slot r) =>
        (InterpolationBuffer)(r.Ref as InterpolationBuffer ?? Refs.Load(r, _object).Ref ?? throw new NullReferenceException());

    /// <summary>
    /// Elements are tested one at a time as the caller enumerates, so with cast set a mismatch
    /// throws only after the earlier elements were yielded; without it the element is skipped.
    /// </summary>
    private static IEnumerable<object?> OfType(System.Collections.IEnumerable source, VType t, bool cast)
    {
        foreach (var o in source)
        {
            var v = Unwrapped(o, t);
            if (v != null && t.IsInstance(v)) yield return v;
            else if (cast) throw new InvalidCastException($"Unable to cast object of type '{(v == null ? "null" : ValueMarshal.TypeName(v))}' to type '{t.FullName}'.");
        }
    }
}
