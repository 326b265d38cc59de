/*
 * Turns a translated number loop into vector steps over blocks of ints and runs it on an
 * interpreter frame. Create walks the body once, tracking for each register whether its current
 * value is a column or a scalar, and gives up with null on a form it cannot express. Run then
 * loads the scalars from the frame, computes the scalar-only steps, and alternates Count, which
 * fills the counter's column, with a pass over the steps until the test fails. The counter and
 * totals go back to the frame at the end. The loop object holds only the plan; working values live
 * in the caller's column buffer and on the stack.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// A NumberLoop whose every value is 32-bit (int locals, int-range constants, no long step): its
// block runs on int columns, each step a vector loop over the block. Locals the body only reads
// and constants are scalars broadcast into the step that reads them; a step over scalars alone
// runs once, before the first block; a move is only a renaming. The counter's values come from
// its start and step when the test bounds them (no wrap inside the block), else one by one as
// the instructions would step it. Lanes past the block's end compute garbage nothing reads.
internal sealed class IntColumnLoop
{
    /// <summary>
    /// Column c takes the ints from c * Block up to (c + 1) * Block in one shared buffer, so a
    /// column number is turned into an address by a multiplication.
    /// </summary>
    private const int Block = NumberLoop.Block;

    // Operand shapes: C a column, S a scalar. Folds add a column or a scalar into a total.
    private const byte CC = 0, CS = 1, SC = 2, C = 3, FoldC = 4, FoldS = 5;

    private struct Step
    {
        public byte Code, Shape, Target;
        /// <summary>
        /// D is a column for column steps, a scalar for _scalarSteps and a total for folds; Shape
        /// says how to read X and Y.
        /// </summary>
        public ushort D, X, Y; // columns, scalars or a total, by shape
    }

    private readonly Step[] _steps;
    private readonly Step[] _scalarSteps; // D, X, Y all scalars
    private readonly int[] _loads; // (frame offset, scalar) pairs
    private readonly int[] _constants; // scalars 0..n-1
    private readonly int _scalarCount;
    private readonly int[] _totals; // frame offset per total
    private readonly int _counter, _test, _limitScalar;
    private readonly bool _add;
    private readonly int _step;
    /// <summary>
    /// Held as a long because subtracting a step of int.MinValue gives +2147483648, which no int
    /// can hold.
    /// </summary>
    private readonly long _delta; // signed step, for counting a block's iterations
    private readonly bool _counted;

    // Columns used, the counter's first.
    public readonly int Columns;

    private IntColumnLoop(Step[] steps, Step[] scalarSteps, int[] loads, int[] constants, int scalarCount, int[] totals,
        int counter, int test, int limitScalar, bool add, int step, int columns)
    {
        (_steps, _scalarSteps, _loads, _constants, _scalarCount, _totals) = (steps, scalarSteps, loads, constants, scalarCount, totals);
        (_counter, _test, _limitScalar, _add, _step, Columns) = (counter, test, limitScalar, add, step, columns);
        _delta = add ? step : -(long)step;
        // True only when the step moves towards the limit, so the iterations can be worked out by
        // division. A zero step, a step away from the limit or another kind of test leaves Count
        // to test each value in turn.
        _counted = _delta > 0 && test is Fusion.Lt or Fusion.Le || _delta < 0 && test is Fusion.Gt or Fusion.Ge;
    }

    // The loop over int columns, or null when a step has no int form or the vector width does not
    // divide a block.
    public static IntColumnLoop? Create(NumberLoop.Step[] body, int counter, int counterReg, int stepCode, long step, int test,
        int limitReg, int[] invariants, long[] constants, int[] constantRegisters, int[] totals)
    {
        // Run rounds a block's length up to whole vectors, which stays inside the column only if
        // the vector width divides Block.
        if (Block % Vector<int>.Count != 0 || stepCode is not (NumberLoop.AddI or NumberLoop.SubI)
            || body.Any(s => s.Code >= NumberLoop.LoadElement)) return null;
        const int None = -1;
        // These map a register to the column, scalar or total that holds its value at this point
        // of the body. A register with neither a column nor a scalar has no value known here, and
        // a step that reads one makes Create return null.
        var column = new int[NumberLoop.MaxRegisters];
        var scalar = new int[NumberLoop.MaxRegisters];
        var total = new int[NumberLoop.MaxRegisters];
        Array.Fill(column, None);
        Array.Fill(scalar, None);
        Array.Fill(total, None);
        // Column 0 is already taken by the counter, so computed columns start at 1.
        int scalars = 0, columns = 1;
        column[counterReg] = 0;
        var constantValues = new int[constants.Length];
        // Constants must be numbered before anything else: Run copies them as one run to the start
        // of the scalars. With two constants, the first invariant becomes scalar 2.
        for (int k = 0; k < constants.Length; k++)
        {
            constantValues[k] = (int)constants[k];
            scalar[constantRegisters[k]] = scalars++;
        }
        var loads = new List<int>();
        // Invariants come as (frame offset, register) pairs; the offset is kept for Run and the
        // register is only needed here.
        for (int k = 0; k < invariants.Length; k += 2)
        {
            loads.Add(invariants[k]);
            loads.Add(scalars);
            scalar[invariants[k + 1]] = scalars++;
        }
        var totalOffsets = new int[totals.Length / 2];
        // Also (frame offset, register) pairs, so the pair at k = 2 describes total 1.
        for (int k = 0; k < totals.Length; k += 2)
        {
            totalOffsets[k / 2] = totals[k];
            total[totals[k + 1]] = k / 2;
        }
        var steps = new List<Step>();
        var scalarSteps = new List<Step>();
        foreach (var s in body)
        {
            bool xs = scalar[s.X] != None;
            if (!xs && column[s.X] == None) return null;
            // A fold names its total by D and reads only X. It makes no new column, since the
            // running value is kept in Run's totals between blocks.
            if (s.Total)
            {
                if (total[s.D] == None) return null;
                steps.Add(new Step { Code = s.Code, Shape = xs ? FoldS : FoldC, D = (ushort)total[s.D], X = (ushort)(xs ? scalar[s.X] : column[s.X]) });
                continue;
            }
            // the destination takes a new name: earlier readers of the register keep the old one
            int d = s.D;
            // A 32-bit value converted to I4 or U4 keeps its bits, so like a move it needs no work
            // at run time.
            bool identity = s.Code == NumberLoop.Move || s.Code == NumberLoop.Conv && s.Target is ConvTarget.I4 or ConvTarget.U4;
            // The target register takes over the source's name. No step is emitted, and a later
            // write to the source gives that register a new name without disturbing this one.
            if (identity)
            {
                (column[d], scalar[d]) = (column[s.X], scalar[s.X]);
                continue;
            }
            // Codes from NegI upwards take one operand. Y is then not checked, and ys is set so
            // that a unary step over a scalar also counts as scalar-only.
            bool unary = s.Code >= NumberLoop.NegI;
            if (!unary && scalar[s.Y] == None && column[s.Y] == None) return null;
            bool ys = unary || scalar[s.Y] != None;
            var op = new Step { Code = s.Code, Target = s.Target };
            // With scalar operands the result is the same in each iteration, so it becomes a
            // scalar itself. Steps are added in body order, which lets a later one read an earlier
            // result.
            if (xs && ys)
            {
                // CC here only tells Run that there is a second operand; both X and Y index
                // scalars.
                op.Shape = unary ? C : CC;
                (op.X, op.Y) = ((ushort)scalar[s.X], unary ? (ushort)0 : (ushort)scalar[s.Y]);
                op.D = (ushort)scalars;
                scalarSteps.Add(op);
                (column[d], scalar[d]) = (None, scalars++);
                continue;
            }
            // For x - 3 with x in a column this gives CS, for 3 - x it gives SC; the two are kept
            // apart because operand order matters for subtraction and shifts.
            op.Shape = unary ? C : xs ? SC : ys ? CS : CC;
            op.X = (ushort)(xs ? scalar[s.X] : column[s.X]);
            if (!unary) op.Y = (ushort)(ys ? scalar[s.Y] : column[s.Y]);
            // A fresh column for each result means a step never writes over its own operands or a
            // value that a later step still reads.
            op.D = (ushort)columns;
            steps.Add(op);
            (column[d], scalar[d]) = (columns++, None);
        }
        // Run reads the limit once, before the first block, so a limit that the body leaves in a
        // column cannot be used.
        if (scalar[limitReg] == None) return null;
        return new IntColumnLoop([.. steps], [.. scalarSteps], [.. loads], constantValues, scalars, totalOffsets,
            counter, test, scalar[limitReg], stepCode == NumberLoop.AddI, (int)step, columns);
    }

    // Runs the loop from its test on the frame's slots, leaving the locals as the instructions
    // would; columns holds at least Columns blocks.
    public void Run(ref Slot frame, int[] columns)
    {
        // Columns are reached through Unsafe.Add without bounds checks, so the buffer's size rests
        // on the caller.
        ref int c0 = ref MemoryMarshal.GetArrayDataReference(columns);
        Span<int> scalars = stackalloc int[_scalarCount];
        _constants.CopyTo(scalars);
        for (int k = 0; k < _loads.Length; k += 2) scalars[_loads[k + 1]] = (int)Unsafe.Add(ref frame, _loads[k]).Bits;
        // Runs after the constants and loads are in place, because these steps read them, and in
        // list order, because they read each other.
        foreach (ref readonly var s in _scalarSteps.AsSpan())
            scalars[s.D] = Apply(s.Code, scalars[s.X], s.Shape == C ? 0 : scalars[s.Y], s.Target);
        Span<int> totals = stackalloc int[_totals.Length];
        for (int k = 0; k < _totals.Length; k++) totals[k] = (int)Unsafe.Add(ref frame, _totals[k]).Bits;
        ref int s0 = ref MemoryMarshal.GetReference(scalars);
        // Limit and counter are widened to long so that the distance between them cannot overflow
        // in Count.
        long limit = scalars[_limitScalar];
        long v = (int)Unsafe.Add(ref frame, _counter).Bits;
        while (true)
        {
            int n = Count(ref c0, ref v, limit);
            if (n == 0) break;
            // Rounds up to whole vectors: n = 10 with 8 lanes gives (10 + 7) & -8 = 16.
            int lanes = (n + Vector<int>.Count - 1) & -Vector<int>.Count;
            foreach (ref readonly var s in _steps.AsSpan())
            {
                // Folds get the exact n, not lanes, since the garbage past the block's end would
                // otherwise enter the total.
                if (s.Shape >= FoldC)
                {
                    int x = s.Shape == FoldC ? Fold(s.Code, ref Unsafe.Add(ref c0, s.X * Block), n) : Repeat(s.Code, Unsafe.Add(ref s0, s.X), n);
                    totals[s.D] = Combine(s.Code, totals[s.D], x);
                }
                else Each(in s, ref c0, ref s0, lanes);
            }
            // A short block means the test has already failed, so Count need not be asked again.
            // After a full block the loop goes round, and Count returns 0 if nothing is left.
            if (n < Block) break;
        }
        Unsafe.Add(ref frame, _counter) = new Slot { Bits = v };
        for (int k = 0; k < _totals.Length; k++) Unsafe.Add(ref frame, _totals[k]) = new Slot { Bits = totals[k] };
    }

    // Fills the counter's column for the next block and steps v past it; the block's length.
    private int Count(ref int counter, ref long v, long limit)
    {
        if (_counted)
        {
            long left = _delta > 0 ? limit - v : v - limit, step = Math.Abs(_delta);
            // From 0 by 3 with limit 10, Lt gives (10 + 2) / 3 = 4 values (0, 3, 6, 9) and Le
            // gives 10 / 3 + 1 = 4.
            long count = _test is Fusion.Lt or Fusion.Gt ? (left + step - 1) / step : left / step + 1;
            // The sign of left needs its own check: for Le with left = -1 and step 3, the division
            // truncates to 0 and count would be 1.
            if (left < 0 || count <= 0) return 0;
            int n = (int)Math.Min(count, Block);
            long end = v + n * _delta;
            // If the counter would leave the int range, the loop below takes over and wraps as
            // 32-bit arithmetic does. With v and limit both 2147483647, Le and step 1, end is
            // 2147483648, and the next value is -2147483648, which still passes the test.
            if (end == (int)end)
            {
                int w = Vector<int>.Count, d = (int)_delta;
                // With v = 5, d = 3 and four lanes the first vector is 5, 8, 11, 14, and the
                // stride of 12 moves each lane to its next value.
                var lane = Vector<int>.Indices * d + new Vector<int>((int)v);
                var stride = new Vector<int>(d * w);
                for (int k = 0; k < n; k += w, lane += stride) Vector.StoreUnsafe(lane, ref counter, (nuint)k);
                v = end;
                return n;
            }
        }
        // Stops at the first failing test or at a full block, leaving v at the next value to be
        // tested.
        int m = 0;
        while (m < Block && Fusion.Compare(_test, v, limit))
        {
            Unsafe.Add(ref counter, m++) = (int)v;
            v = _add ? (int)v + _step : (int)v - _step;
        }
        return m;
    }

    /// <summary>
    /// Picks the operation once per block and hands it on as a type argument, so no choice is made
    /// inside the loop over lanes.
    /// </summary>
    private static void Each(in Step s, ref int c0, ref int s0, int lanes)
    {
        ref int d = ref Unsafe.Add(ref c0, s.D * Block);
        if (s.Shape == C)
        {
            ref int x = ref Unsafe.Add(ref c0, s.X * Block);
            switch (s.Code)
            {
                case NumberLoop.NegI: Map<Neg>(ref d, ref x, lanes); return;
                case NumberLoop.Not: case NumberLoop.NotI: Map<Complement>(ref d, ref x, lanes); return;
            }
            // What remains is a narrowing conversion. I4 and U4 do not get here, as Create turned
            // them into renamings.
            switch (s.Target)
            {
                case ConvTarget.I1: Map<ToSByte>(ref d, ref x, lanes); return;
                case ConvTarget.I2: Map<ToShort>(ref d, ref x, lanes); return;
                case ConvTarget.U1: Map<ToByte>(ref d, ref x, lanes); return;
                default: Map<ToUShort>(ref d, ref x, lanes); return;
            }
        }
        switch (s.Code)
        {
            case NumberLoop.AddI: Zip<Add>(in s, ref d, ref c0, ref s0, lanes); return;
            case NumberLoop.SubI: Zip<Sub>(in s, ref d, ref c0, ref s0, lanes); return;
            case NumberLoop.MulI: Zip<Mul>(in s, ref d, ref c0, ref s0, lanes); return;
            case NumberLoop.And: Zip<BitAnd>(in s, ref d, ref c0, ref s0, lanes); return;
            case NumberLoop.Or: Zip<BitOr>(in s, ref d, ref c0, ref s0, lanes); return;
            case NumberLoop.Xor: Zip<BitXor>(in s, ref d, ref c0, ref s0, lanes); return;
        }
        Shift(in s, ref d, ref c0, ref s0, lanes);
    }

    private static void Map<T>(ref int d, ref int x, int lanes) where T : struct, IUnary
    {
        for (int k = 0; k < lanes; k += Vector<int>.Count)
            Vector.StoreUnsafe(T.Of(Vector.LoadUnsafe(ref x, (nuint)k)), ref d, (nuint)k);
    }

    private static void Zip<T>(in Step s, ref int d, ref int c0, ref int s0, int lanes) where T : struct, IBinary
    {
        // A scalar operand is broadcast once before its loop; lanes must be a multiple of w.
        int w = Vector<int>.Count;
        if (s.Shape == CC)
        {
            ref int x = ref Unsafe.Add(ref c0, s.X * Block);
            ref int y = ref Unsafe.Add(ref c0, s.Y * Block);
            for (int k = 0; k < lanes; k += w)
                Vector.StoreUnsafe(T.Of(Vector.LoadUnsafe(ref x, (nuint)k), Vector.LoadUnsafe(ref y, (nuint)k)), ref d, (nuint)k);
        }
        else if (s.Shape == CS)
        {
            ref int x = ref Unsafe.Add(ref c0, s.X * Block);
            var y = new Vector<int>(Unsafe.Add(ref s0, s.Y));
            for (int k = 0; k < lanes; k += w) Vector.StoreUnsafe(T.Of(Vector.LoadUnsafe(ref x, (nuint)k), y), ref d, (nuint)k);
        }
        else
        {
            var x = new Vector<int>(Unsafe.Add(ref s0, s.X));
            ref int y = ref Unsafe.Add(ref c0, s.Y * Block);
            for (int k = 0; k < lanes; k += w) Vector.StoreUnsafe(T.Of(x, Vector.LoadUnsafe(ref y, (nuint)k)), ref d, (nuint)k);
        }
    }

    // Shifts by a scalar count run as vectors; a count that varies, one lane at a time.
    private static void Shift(in Step s, ref int d, ref int c0, ref int s0, int lanes)
    {
        if (s.Shape == CS)
        {
            ref int x = ref Unsafe.Add(ref c0, s.X * Block);
            // Keeps the low five bits, as C# does for int shifts in Apply, so a count of 33 shifts
            // by 1.
            int by = Unsafe.Add(ref s0, s.Y) & 31;
            for (int k = 0; k < lanes; k += Vector<int>.Count)
            {
                var v = Vector.LoadUnsafe(ref x, (nuint)k);
                v = s.Code == NumberLoop.ShlI ? Vector.ShiftLeft(v, by) : s.Code == NumberLoop.ShrI ? Vector.ShiftRightArithmetic(v, by) : Vector.ShiftRightLogical(v, by);
                Vector.StoreUnsafe(v, ref d, (nuint)k);
            }
            return;
        }
        // a scalar operand is read with stride 0
        ref int xs = ref s.Shape == SC ? ref Unsafe.Add(ref s0, s.X) : ref Unsafe.Add(ref c0, s.X * Block);
        // Only CC and SC are left here, so Y is a column in both.
        ref int ys = ref Unsafe.Add(ref c0, s.Y * Block);
        int xStep = s.Shape == SC ? 0 : 1;
        for (int k = 0; k < lanes; k++) Unsafe.Add(ref d, k) = Apply(s.Code, Unsafe.Add(ref xs, k * xStep), Unsafe.Add(ref ys, k), 0);
    }

    // The first n values of a column combined by a total's operation.
    private static int Fold(byte code, ref int x, int n)
    {
        // full is the part of n that fills whole vectors: n = 10 with w = 8 gives 8, and the last
        // two values are taken one by one.
        int w = Vector<int>.Count, full = n & -w, k = 0, r;
        // A subtracting total also sums here, since total - a - b equals total - (a + b); Combine
        // does the one subtraction.
        if (code is NumberLoop.AddI or NumberLoop.SubI)
        {
            var acc = Vector<int>.Zero;
            for (; k < full; k += w) acc += Vector.LoadUnsafe(ref x, (nuint)k);
            r = Vector.Sum(acc);
            for (; k < n; k++) r += Unsafe.Add(ref x, k);
            return r;
        }
        // The start value must not change the result: all bits set for And, zero for Or and Xor.
        // It is also what the lanes hold when n is below one vector.
        var a = code == NumberLoop.And ? new Vector<int>(-1) : Vector<int>.Zero;
        for (; k < full; k += w)
        {
            var e = Vector.LoadUnsafe(ref x, (nuint)k);
            a = code == NumberLoop.Xor ? a ^ e : code == NumberLoop.Or ? a | e : a & e;
        }
        r = a[0];
        for (int lane = 1; lane < w; lane++) r = Apply(code, r, a[lane], 0);
        for (; k < n; k++) r = Apply(code, r, Unsafe.Add(ref x, k), 0);
        return r;
    }

    // A scalar added into a total n times, combined as Fold would give it.
    private static int Repeat(byte code, int x, int n) => code switch
    {
        NumberLoop.AddI or NumberLoop.SubI => x * n,
        NumberLoop.Xor => (n & 1) != 0 ? x : 0,
        _ => x,
    };

    /// <summary>
    /// For SubI with total 100 and a block of 3 and 4, Fold gives 7 and the new total is 93.
    /// </summary>
    private static int Combine(byte code, int total, int r) => code == NumberLoop.SubI ? total - r : Apply(code, total, r, 0);

    /// <summary>
    /// The one-value form of the vector operations, used for scalar steps, varying shifts and the
    /// ends of folds. Its results must match the vector forms bit for bit. Unary codes ignore y,
    /// and a code not listed is run as a conversion to target.
    /// </summary>
    private static int Apply(byte code, int x, int y, int target) => code switch
    {
        NumberLoop.AddI => x + y,
        NumberLoop.SubI => x - y,
        NumberLoop.MulI => x * y,
        NumberLoop.And => x & y,
        NumberLoop.Or => x | y,
        NumberLoop.Xor => x ^ y,
        NumberLoop.ShlI => x << y,
        NumberLoop.ShrI => x >> y,
        NumberLoop.ShrUnI => (int)((uint)x >> y),
        NumberLoop.NegI => -x,
        NumberLoop.Not or NumberLoop.NotI => ~x,
        _ => (int)NumberLoop.Convert(x, target, 0),
    };

    /// <summary>
    /// A static abstract member lets Zip call T.Of without an instance; as T is a struct, the JIT
    /// compiles Zip separately for each operation and can inline the call.
    /// </summary>
    private interface IBinary
    {
        static abstract Vector<int> Of(Vector<int> x, Vector<int> y);
    }

    private interface IUnary
    {
        static abstract Vector<int> Of(Vector<int> x);
    }

    private struct Add : IBinary { public static Vector<int> Of(Vector<int> x, Vector<int> y) => x + y; }
    private struct Sub : IBinary { public static Vector<int> Of(Vector<int> x, Vector<int> y) => x - y; }
    private struct Mul : IBinary { public static Vector<int> Of(Vector<int> x, Vector<int> y) => x * y; }
    private struct BitAnd : IBinary { public static Vector<int> Of(Vector<int> x, Vector<int> y) => x & y; }
    private struct BitOr : IBinary { public static Vector<int> Of(Vector<int> x, Vector<int> y) => x | y; }
    private struct BitXor : IBinary { public static Vector<int> Of(Vector<int> x, Vector<int> y) => x ^ y; }
    private struct Neg : IUnary { public static Vector<int> Of(Vector<int> x) => -x; }
    private struct Complement : IUnary { public static Vector<int> Of(Vector<int> x) => ~x; }
    /// <summary>
    /// Moves the low byte to the top and back with sign: 200 becomes -56.
    /// </summary>
    private struct ToSByte : IUnary { public static Vector<int> Of(Vector<int> x) => Vector.ShiftRightArithmetic(Vector.ShiftLeft(x, 24), 24); }
    /// <summary>
    /// The same over 16 bits: 40000 becomes -25536.
    /// </summary>
    private struct ToShort : IUnary { public static Vector<int> Of(Vector<int> x) => Vector.ShiftRightArithmetic(Vector.ShiftLeft(x, 16), 16); }
    private struct ToByte : IUnary { public static Vector<int> Of(Vector<int> x) => x & new Vector<int>(0xff); }
    /// <summary>
    /// Clears the upper half: 70000 becomes 4464 and -1 becomes 65535.
    /// </summary>
    private struct ToUShort : IUnary { public static Vector<int> Of(Vector<int> x) => x & new Vector<int>(0xffff); }
}
