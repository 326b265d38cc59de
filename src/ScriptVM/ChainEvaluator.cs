/*
 * Turns a short chain of arithmetic on a receiver's fields and constants into nested objects that
 * compute it. Of walks the steps once, making the evaluator built so far the left operand of the
 * next operation, and gives null when a step is not covered. OpOf maps a step to an operation code
 * and Make maps that code to a struct type argument, so the operation is fixed at construction.
 * Run on the outermost object calls inward; the objects keep no state between runs, so one serves
 * many receivers.
 */
using System.Runtime.CompilerServices;
using Step = ScriptVM.LeafProgram.Step;

namespace ScriptVM;

// A devirtualized target's leaf chain over its receiver's fields and constants, as one object per
// target whose code does only that chain's operations: a site whose receivers alternate between
// targets then takes one call per target, where the general chain loop branched on every step's
// source and operation. Operations are the chain's own (LeafProgram.Binary, Fusion.Binary).
internal abstract class ChainEvaluator
{
    /// <summary>
    /// The result is in the form of Slot.Bits: a double's bit pattern from the floating-point
    /// operations, a sign-extended value from the int ones.
    /// </summary>
    public abstract long Run(ScriptObject self);

    // The evaluator of a chain that reads only the receiver's fields and constants with the
    // operations covered here, or null.
    public static ChainEvaluator? Of(Step[] chain)
    {
        if (chain.Length == 0 || chain.Length > 4) return null;
        // Run is handed only the receiver, argument 0, so a field of another argument rules the
        // whole chain out.
        foreach (var s in chain)
            if (!(s.Source == LeafProgram.Source.Constant || s.Source == LeafProgram.Source.ArgField && s.A == 0)) return null;
        if (chain[0].Source == LeafProgram.Source.Constant && chain.Length == 1) return null;
        ChainEvaluator? e = chain[0].Source == LeafProgram.Source.Constant ? null : new Field(chain[0].B);
        long first = chain[0].L;
        for (int k = 1; k < chain.Length; k++)
        {
            var s = chain[k];
            int op = OpOf(in s);
            if (op < 0) return null;
            bool constant = s.Source == LeafProgram.Source.Constant;
            // A null e means step 0 was a constant and k is 1: the constant goes on the left of a
            // field, and a second constant has no shape, so it ends in null. Otherwise e is the
            // left operand: field 0, add 5, multiply by field 1 becomes ThenField over
            // FieldThenConstant, and fields holding 3 and 4 give (3 + 5) * 4 = 32.
            e = e == null
                ? constant ? null : Make(op, Shape.ConstantField, null, first, s.B)
                : Make(op, constant ? Shape.ThenConstant : Shape.ThenField, e, s.L, s.B);
            if (e == null) return null;
        }
        return e;
    }

    private enum Shape { ConstantField, ThenConstant, ThenField }

    // A field's bits without the span's bounds check: an evaluator runs only on receivers of the
    // type its site matched, whose layout holds every field the target's chain names.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long At(ScriptObject self, int index) =>
        Unsafe.As<byte, Slot>(ref Unsafe.AddByteOffset(ref RawLayout.DataOf(self), ScriptObject.StorageOffset + (nint)(uint)index * Unsafe.SizeOf<Slot>())).Bits;

    // Operation codes of the evaluators: double, float and int arithmetic and bitwise operations.
    private const int AddF = 0, SubF = 1, MulF = 2, DivF = 3, AddF4 = 4, SubF4 = 5, MulF4 = 6, AddI = 7, SubI = 8, MulI = 9, AndL = 10, OrL = 11, XorL = 12;

    /// <summary>
    /// Plain and fused steps share one set of codes, and so the same evaluators. Anything else
    /// gives -1, on which Of drops the whole chain.
    /// </summary>
    private static int OpOf(in Step s) => s.Kind switch
    {
        LeafProgram.Kind.Combine => s.Op switch
        {
            Op.AddF => AddF, Op.SubF => SubF, Op.MulF => MulF, Op.DivF => DivF,
            Op.AddF4 => AddF4, Op.SubF4 => SubF4, Op.MulF4 => MulF4,
            Op.AddI => AddI, Op.SubI => SubI, Op.MulI => MulI,
            Op.And => AndL, Op.Or => OrL, Op.Xor => XorL,
            _ => -1,
        },
        LeafProgram.Kind.CombineFused => s.Code switch
        {
            Fusion.Add => AddI, Fusion.Sub => SubI, Fusion.Mul => MulI,
            Fusion.And => AndL, Fusion.Or => OrL, Fusion.Xor => XorL,
            _ => -1,
        },
        _ => -1,
    };

    /// <summary>
    /// A code added to OpOf needs an arm here too, or its chains silently get no evaluator.
    /// </summary>
    private static ChainEvaluator? Make(int op, Shape shape, ChainEvaluator? inner, long k, int field) => op switch
    {
        AddF => Make<OpAddF>(shape, inner, k, field),
        SubF => Make<OpSubF>(shape, inner, k, field),
        MulF => Make<OpMulF>(shape, inner, k, field),
        DivF => Make<OpDivF>(shape, inner, k, field),
        AddF4 => Make<OpAddF4>(shape, inner, k, field),
        SubF4 => Make<OpSubF4>(shape, inner, k, field),
        MulF4 => Make<OpMulF4>(shape, inner, k, field),
        AddI => Make<OpAddI>(shape, inner, k, field),
        SubI => Make<OpSubI>(shape, inner, k, field),
        MulI => Make<OpMulI>(shape, inner, k, field),
        AndL => Make<OpAnd>(shape, inner, k, field),
        OrL => Make<OpOr>(shape, inner, k, field),
        XorL => Make<OpXor>(shape, inner, k, field),
        _ => null,
    };

    /// <summary>
    /// Because T is a struct, the runtime compiles Run separately for each operation, and T.Apply
    /// becomes a direct call it can inline. A bare Field as inner is replaced by its index, saving
    /// a virtual call. Only ConstantField comes with a null inner.
    /// </summary>
    private static ChainEvaluator Make<T>(Shape shape, ChainEvaluator? inner, long k, int field) where T : struct, IChainOp => shape switch
    {
        Shape.ConstantField => new ConstantThenField<T>(k, field),
        Shape.ThenConstant => inner is Field f ? new FieldThenConstant<T>(f.Index, k) : new ThenConstant<T>(inner!, k),
        _ => inner is Field g ? new FieldThenField<T>(g.Index, field) : new ThenField<T>(inner!, field),
    };

    /// <summary>
    /// Runs by itself only for a chain of one field; in a longer chain Make takes its Index and
    /// drops the object.
    /// </summary>
    private sealed class Field(int index) : ChainEvaluator
    {
        public int Index { get; } = index;
        public override long Run(ScriptObject self) => At(self, Index);
    }

    /// <summary>
    /// The constant stays on the left, which matters for subtraction and division: 10 - field, not
    /// field - 10.
    /// </summary>
    private sealed class ConstantThenField<T>(long k, int field) : ChainEvaluator where T : struct, IChainOp
    {
        public override long Run(ScriptObject self) => T.Apply(k, At(self, field));
    }

    private sealed class FieldThenConstant<T>(int field, long k) : ChainEvaluator where T : struct, IChainOp
    {
        public override long Run(ScriptObject self) => T.Apply(At(self, field), k);
    }

    private sealed class FieldThenField<T>(int a, int b) : ChainEvaluator where T : struct, IChainOp
    {
        public override long Run(ScriptObject self) => T.Apply(At(self, a), At(self, b));
    }

    private sealed class ThenConstant<T>(ChainEvaluator inner, long k) : ChainEvaluator where T : struct, IChainOp
    {
        public override long Run(ScriptObject self) => T.Apply(inner.Run(self), k);
    }

    private sealed class ThenField<T>(ChainEvaluator inner, int field) : ChainEvaluator where T : struct, IChainOp
    {
        public override long Run(ScriptObject self) => T.Apply(inner.Run(self), At(self, field));
    }
}

internal interface IChainOp
{
    static abstract long Apply(long x, long y);
}

internal struct OpAddF : IChainOp { public static long Apply(long x, long y) => F(D(x) + D(y)); private static double D(long b) => BitConverter.Int64BitsToDouble(b); private static long F(double d) => BitConverter.DoubleToInt64Bits(d); }
internal struct OpSubF : IChainOp { public static long Apply(long x, long y) => F(D(x) - D(y)); private static double D(long b) => BitConverter.Int64BitsToDouble(b); private static long F(double d) => BitConverter.DoubleToInt64Bits(d); }
internal struct OpMulF : IChainOp { public static long Apply(long x, long y) => F(D(x) * D(y)); private static double D(long b) => BitConverter.Int64BitsToDouble(b); private static long F(double d) => BitConverter.DoubleToInt64Bits(d); }
/// <summary>
/// A zero divisor gives an infinity or NaN, as double division does, and does not throw.
/// </summary>
internal struct OpDivF : IChainOp { public static long Apply(long x, long y) => F(D(x) / D(y)); private static double D(long b) => BitConverter.Int64BitsToDouble(b); private static long F(double d) => BitConverter.DoubleToInt64Bits(d); }
/// <summary>
/// Floats travel as the bits of a double. Narrowing both operands first makes the sum round as a
/// float: 16777216 + 1 stays 16777216, where doubles would give 16777217.
/// </summary>
internal struct OpAddF4 : IChainOp { public static long Apply(long x, long y) => F((float)D(x) + (float)D(y)); private static double D(long b) => BitConverter.Int64BitsToDouble(b); private static long F(double d) => BitConverter.DoubleToInt64Bits(d); }
internal struct OpSubF4 : IChainOp { public static long Apply(long x, long y) => F((float)D(x) - (float)D(y)); private static double D(long b) => BitConverter.Int64BitsToDouble(b); private static long F(double d) => BitConverter.DoubleToInt64Bits(d); }
internal struct OpMulF4 : IChainOp { public static long Apply(long x, long y) => F((float)D(x) * (float)D(y)); private static double D(long b) => BitConverter.Int64BitsToDouble(b); private static long F(double d) => BitConverter.DoubleToInt64Bits(d); }
/// <summary>
/// Only the low 32 bits of each operand count, and the int result is sign-extended to fill the
/// slot: 2 + -5 gives -3 as a long.
/// </summary>
internal struct OpAddI : IChainOp { public static long Apply(long x, long y) => (int)x + (int)y; }
internal struct OpSubI : IChainOp { public static long Apply(long x, long y) => (int)x - (int)y; }
internal struct OpMulI : IChainOp { public static long Apply(long x, long y) => (int)x * (int)y; }
/// <summary>
/// Works on all 64 bits; two sign-extended ints give a sign-extended result, so ints need no form
/// of their own.
/// </summary>
internal struct OpAnd : IChainOp { public static long Apply(long x, long y) => x & y; }
internal struct OpOr : IChainOp { public static long Apply(long x, long y) => x | y; }
internal struct OpXor : IChainOp { public static long Apply(long x, long y) => x ^ y; }
