/*
 * Runs the array instructions on the interpreter's operand stack. Operands lie just below sp in
 * the order they were pushed, and a result overwrites the lowest of them, so each case first
 * lowers sp and then reads slots that are still intact above it. The instruction supplies the
 * resolved type or types in O and a count of dimensions or a flag in A. ArrayOps, ValueMarshal and
 * Refs convert between slots and native elements, while null arrays and bad lengths or indexes
 * raise the matching .NET exceptions.
 */
namespace ScriptVM;

// Arrays: creation, element loads, stores and addresses, multi-dimensional accessors, array
// initialisers and the inline buffers of params-span calls.
public sealed partial class Interpreter
{
    /// <summary>
    /// sp is the index of the next free slot and is passed by reference, so the caller sees the
    /// stack as each case leaves it.
    /// </summary>
    private void ArrayOp(ref Instr ins, ref int sp)
    {
        var s = Stack;
        switch (ins.Op)
        {
            case Op.NewArr:
            {
                var et = (VType)ins.O!;
                long n = s[sp - 1].Bits;
                // Tested on the full 64 bits before the cast, which would otherwise cut a length
                // such as 4294967297 down to 1.
                if (n < 0 || n > int.MaxValue) throw new OverflowException("Arithmetic operation resulted in an overflow.");
                s[sp - 1] = new Slot { Ref = Array.CreateInstance(et.Clr, (int)n) };
                break;
            }
            case Op.NewArrMulti:
            {
                var at = (ArrayVType)ins.O!;
                var lens = new int[ins.A];
                // The first dimension was pushed first, so with A = 2 it is at sp - 2 and the
                // second at sp - 1.
                for (int i = 0; i < ins.A; i++) lens[i] = (int)s[sp - ins.A + i].Bits;
                sp -= ins.A;
                s[sp++] = new Slot { Ref = Array.CreateInstance(at.Element.Clr, lens) };
                break;
            }
            case Op.LdLen:
                s[sp - 1] = new Slot { Bits = ((Array)(s[sp - 1].Ref ?? throw new NullReferenceException())).Length };
                break;
            case Op.LdElem:
            case Op.LdElemCopy:
            {
                // Afterwards the index is at s[sp] and the array at s[sp - 1], where the result
                // goes.
                sp--;
                var arr = (Array)(s[sp - 1].Ref ?? throw new NullReferenceException());
                var et = (VType)ins.O!;
                var v = ArrayOps.Load(arr, (int)s[sp].Bits, et);
                // The copying form gives the stack its own value, so changing it does not change
                // the array's element. A null element is read as the type's default value.
                if (ins.Op == Op.LdElemCopy) v.Ref = v.Ref == null ? ValueMarshal.DefaultRef(et) : ScriptObject.CloneValue(v.Ref);
                s[sp - 1] = v;
                break;
            }
            case Op.LdElemA:
            {
                sp--;
                var arr = (Array)(s[sp - 1].Ref ?? throw new NullReferenceException());
                int i = (int)s[sp].Bits;
                // The unsigned comparison also catches negative indexes: -1 becomes 4294967295.
                if ((uint)i >= (uint)arr.Length) throw new IndexOutOfRangeException();
                // For one dimension, the array and index in a slot are the address. Other ranks
                // need an object that carries the flat index and element type.
                s[sp - 1] = arr.Rank == 1 ? new Slot { Ref = arr, Bits = i } : new Slot { Ref = new ArrayElementRef(arr, i, (VType)ins.O!) };
                break;
            }
            case Op.StElem:
            {
                // From the bottom up: array, index, value. Nothing is pushed back.
                sp -= 3;
                var arr = (Array)(s[sp].Ref ?? throw new NullReferenceException());
                ArrayOps.Store(arr, (int)s[sp + 1].Bits, s[sp + 2], (VType)ins.O!);
                break;
            }
            case Op.ArrGet:
            case Op.ArrAddr:
            {
                // A new index array for each execution, since the address made by ArrAddr is
                // handed this one.
                var idx = new int[ins.A];
                for (int i = 0; i < ins.A; i++) idx[i] = (int)s[sp - ins.A + i].Bits;
                sp -= ins.A;
                var arr = (Array)(s[sp - 1].Ref ?? throw new NullReferenceException());
                var et = (VType)ins.O!;
                if (ins.Op == Op.ArrAddr) s[sp - 1] = new Slot { Ref = new MultiArrayElementRef(arr, idx, et) };
                else
                {
                    var v = ValueMarshal.ToSlot(arr.GetValue(idx), et);
                    // As in LdElemCopy, a value type is cloned, or given its default when null, so
                    // that the stack does not share it with the array.
                    if (et.IsValueKind) v.Ref = v.Ref == null ? ValueMarshal.DefaultRef(et) : ScriptObject.CloneValue(v.Ref);
                    s[sp - 1] = v;
                }
                break;
            }
            case Op.ArrSet:
            {
                // The value is on top, the indexes under it and the array lowest, so they are
                // popped in that order.
                var value = s[--sp];
                var idx = new int[ins.A];
                for (int i = 0; i < ins.A; i++) idx[i] = (int)s[sp - ins.A + i].Bits;
                sp -= ins.A;
                var arr = (Array)(s[--sp].Ref ?? throw new NullReferenceException());
                var et = (VType)ins.O!;
                // Converts to the element type of the actual array, not of the instruction's type,
                // because SetValue checks against the former.
                arr.SetValue(ToNative(value, et, arr.GetType().GetElementType()!), idx);
                break;
            }
            case Op.InitArray:
            {
                sp -= 2;
                var arr = (Array)s[sp].Ref!;
                var data = ((FieldToken)s[sp + 1].Ref!).Data;
                // Copies raw bytes over the elements, limited to the shorter side: 16 bytes of
                // data into an int[3] copies 12.
                System.Buffer.BlockCopy(data, 0, arr, 0, Math.Min(data.Length, System.Buffer.ByteLength(arr)));
                break;
            }
            case Op.InlineElemRef:
            {
                // A = 1 means an index was pushed; otherwise the address is that of the first
                // element.
                int index = ins.A == 1 ? (int)s[--sp].Bits : 0;
                var buffer = Refs.Load(s[sp - 1], ((VType[])ins.O!)[0]).Ref;
                // A buffer is either a Slot[], whose element address is the array with an index,
                // or a script object whose fields serve as the elements.
                s[sp - 1] = buffer is Slot[] slots ? new Slot { Ref = slots, Bits = index } : ((ScriptObject)buffer!).FieldPointer(index);
                break;
            }
            case Op.InlineAsSpan:
            {
                int length = (int)s[--sp].Bits;
                var et = ((VType[])ins.O!)[1];
                var buffer = Refs.Load(s[sp - 1], ((VType[])ins.O!)[0]).Ref;
                var slots = buffer is Slot[] inline ? inline : ((ScriptObject)buffer!).Fields;
                // The span is represented by a new array filled from the first length slots, so
                // replacing an element in it leaves the buffer's slot as it was.
                var arr = Array.CreateInstance(et.Clr, length);
                for (int i = 0; i < length; i++) ArrayOps.Store(arr, i, slots[i], et);
                s[sp - 1] = new Slot { Ref = arr };
                break;
            }
            // Reached only if the dispatcher sends an instruction that has no case here.
            default:
                throw new InvalidProgramException("unexpected instruction " + ins.Op);
        }
    }
}
