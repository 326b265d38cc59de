using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// A counted loop whose body is straight-line integer code over number locals and constants, and
// whose only values carried from one iteration to the next are its counter (stepped by a
// constant at the end of the body, tested against a constant or an unchanged local) and running
// totals (`total op= expression`, op one of wrapping + and - and the bitwise ones, the total read
// nowhere else). Such a loop runs a block of iterations at a time: the counter's values first,
// then each step of the body over the whole block (one operation chosen per block, not per
// iteration), each total folded once per block. Wrapping addition and the bitwise operations
// are associative and commutative, so the totals come out as the iterations would leave them.
internal sealed class NumberLoop
{
    public const int MaxRegisters = 32, Block = 64;

    // Step codes. The binary ones read X and Y, the unary ones X; all write D.
    public const byte AddI = 0, SubI = 1, MulI = 2, And = 3, Or = 4, Xor = 5, ShlI = 6, ShrI = 7, ShrUnI = 8,
        AddL = 9, SubL = 10, MulL = 11, ShlL = 12, ShrL = 13, ShrUnL = 14,
        NegI = 15, NegL = 16, Not = 17, NotI = 18, Move = 19, Conv = 20,
        // An int[] element at the counter: D = array Target's element X; array Target's element Y = X.
        LoadElement = 21, StoreElement = 22;

    internal struct Step
    {
        public byte Code, D, X, Y, Target, From;
        // A running total: D is the total's register, X the other operand's.
        public bool Total;
    }

    private readonly Step[] _steps;
    private readonly int _counter, _counterReg, _stepCode, _test;
    private readonly long _step;
    private readonly int[] _invariants; // (frame offset, register) pairs of locals the body only reads
    private readonly long[] _constants;
    private readonly int[] _constantRegisters;
    private readonly int[] _totals; // (frame offset, register) pairs
    private readonly bool _limitConstant;
    private readonly int _limitIndex; // into _constants, or of the pair in _invariants
    private readonly int[] _arrays; // frame offsets of the int[] locals the body reads or writes
    private readonly int _limitArray; // frame offset of the array whose length is the limit, or -1
    // Locals carried other than as totals ((frame offset, register) pairs), and the steps from the
    // first touching one to the last writing one: those run one iteration at a time.
    private readonly int[] _carried;
    private readonly int _first, _last;

    // Where control goes once the test fails.
    public readonly int Exit;

    public NumberLoop(Step[] steps, int counter, int counterReg, int stepCode, long step, int test, int limitReg,
        int[] invariants, long[] constants, int[] constantRegisters, int[] totals, int exit, bool narrow, int[] arrays, int limitArray,
        int[] carried, int first, int last)
    {
        (_carried, _first, _last) = (carried, first, last);
        (_steps, _counter, _counterReg, _stepCode, _step, _test) = (steps, counter, counterReg, stepCode, step, test);
        (_invariants, _constants, _constantRegisters, _totals, Exit) = (invariants, constants, constantRegisters, totals, exit);
        (_arrays, _limitArray) = (arrays, limitArray);
        int c = Array.IndexOf(constantRegisters, limitReg);
        _limitConstant = c >= 0;
        if (limitArray < 0)
            _limitIndex = _limitConstant ? c : Enumerable.Range(0, invariants.Length / 2).First(k => invariants[2 * k + 1] == limitReg) * 2;
        if (narrow) Ints = IntColumnLoop.Create(steps, counter, counterReg, stepCode, step, test, limitReg, invariants, constants, constantRegisters, totals);
    }

    // The same loop on int columns, when every value in it is 32-bit.
    public readonly IntColumnLoop? Ints;

    // Runs the loop from its test on the frame's slots, leaving the locals as the instructions
    // would; columns is scratch for MaxRegisters * Block values. False when a block would fail (an
    // array not an int[], an element index out of range): the locals are left as they were at the
    // block's start, for the instructions to run it from the test and fail where they do.
    public bool Run(ref Slot frame, long[] columns)
    {
        foreach (int a in _arrays)
            if (Unsafe.Add(ref frame, a).Ref is not int[]) return false;
        ref long c0 = ref MemoryMarshal.GetArrayDataReference(columns);
        Span<long> totals = stackalloc long[MaxRegisters];
        for (int k = 0; k < _totals.Length; k += 2) totals[_totals[k + 1]] = Unsafe.Add(ref frame, _totals[k]).Bits;
        long limit = _limitArray >= 0 ? Unsafe.As<int[]>(Unsafe.Add(ref frame, _limitArray).Ref!).Length
            : _limitConstant ? _constants[_limitIndex] : Unsafe.Add(ref frame, _invariants[_limitIndex]).Bits;
        Span<long> carry = stackalloc long[_carried.Length / 2];
        for (int k = 0; k < _carried.Length; k += 2) carry[k / 2] = Unsafe.Add(ref frame, _carried[k]).Bits;
        bool filled = false, completed = true;
        long v = Unsafe.Add(ref frame, _counter).Bits;
        ref long counter = ref Unsafe.Add(ref c0, _counterReg * Block);
        while (true)
        {
            long start = v;
            int n = 0;
            while (n < Block && (_test == Fusion.Lt ? v < limit : Fusion.Compare(_test, v, limit)))
            {
                Unsafe.Add(ref counter, n++) = v;
                v = _stepCode == AddI ? (int)v + (int)_step : _stepCode == SubI ? (int)v - (int)_step : _stepCode == AddL ? v + _step : v - _step;
            }
            if (n == 0) break;
            if (_arrays.Length != 0 && !InRange(ref frame, ref counter, n))
            {
                (v, completed) = (start, false);
                break;
            }
            if (!filled)
            {
                // The first block is the longest: later ones run only after a full one.
                for (int k = 0; k < _invariants.Length; k += 2)
                    new Span<long>(columns, _invariants[k + 1] * Block, n).Fill(Unsafe.Add(ref frame, _invariants[k]).Bits);
                for (int k = 0; k < _constants.Length; k++)
                    new Span<long>(columns, _constantRegisters[k] * Block, n).Fill(_constants[k]);
                filled = true;
            }
            for (int k = 0; k < _steps.Length; k++)
            {
                if (k == _first)
                {
                    OneByOne(ref c0, carry, n);
                    k = _last;
                    continue;
                }
                ref readonly var s = ref _steps[k];
                if (s.Total) totals[s.D] = Fold(s.Code, totals[s.D], ref Unsafe.Add(ref c0, s.X * Block), n);
                else if (s.Code >= LoadElement) Elements(in s, ref frame, ref c0, n);
                else Columns(in s, ref Unsafe.Add(ref c0, s.D * Block), ref Unsafe.Add(ref c0, s.X * Block), ref Unsafe.Add(ref c0, s.Y * Block), n);
            }
            if (n < Block) break;
        }
        Unsafe.Add(ref frame, _counter) = new Slot { Bits = v };
        for (int k = 0; k < _totals.Length; k += 2) Unsafe.Add(ref frame, _totals[k]) = new Slot { Bits = totals[_totals[k + 1]] };
        for (int k = 0; k < _carried.Length; k += 2) Unsafe.Add(ref frame, _carried[k]) = new Slot { Bits = carry[k / 2] };
        return completed;
    }

    // The steps that carry values, iteration by iteration: each carried register's column starts
    // an iteration with the value the one before left.
    private void OneByOne(ref long c0, Span<long> carry, int n)
    {
        var steps = _steps.AsSpan(_first, _last - _first + 1);
        for (int e = 0; e < n; e++)
        {
            for (int c = 0; c < carry.Length; c++)
            {
                ref long col = ref Unsafe.Add(ref c0, _carried[2 * c + 1] * Block);
                Unsafe.Add(ref col, e) = e == 0 ? carry[c] : Unsafe.Add(ref col, e - 1);
            }
            foreach (ref readonly var s in steps)
            {
                long x = Unsafe.Add(ref c0, s.X * Block + e), y = Unsafe.Add(ref c0, s.Y * Block + e);
                Unsafe.Add(ref c0, s.D * Block + e) = s.Code switch
                {
                    AddI => (int)x + (int)y,
                    MulI => (int)x * (int)y,
                    AddL => x + y,
                    MulL => x * y,
                    _ => Apply(s.Code, x, y, s.Target, s.From),
                };
            }
        }
        for (int c = 0; c < carry.Length; c++) carry[c] = Unsafe.Add(ref c0, _carried[2 * c + 1] * Block + n - 1);
    }

    // Whether every counter value of the block indexes every array.
    private bool InRange(ref Slot frame, ref long counter, int n)
    {
        foreach (int a in _arrays)
        {
            ulong length = (ulong)Unsafe.As<int[]>(Unsafe.Add(ref frame, a).Ref!).Length;
            for (int k = 0; k < n; k++)
                if ((ulong)Unsafe.Add(ref counter, k) >= length) return false;
        }
        return true;
    }

    private void Elements(in Step s, ref Slot frame, ref long c0, int n)
    {
        ref int e0 = ref MemoryMarshal.GetArrayDataReference(Unsafe.As<int[]>(Unsafe.Add(ref frame, _arrays[s.Target]).Ref!));
        if (s.Code == LoadElement)
        {
            ref long d = ref Unsafe.Add(ref c0, s.D * Block);
            ref long i = ref Unsafe.Add(ref c0, s.X * Block);
            for (int k = 0; k < n; k++) Unsafe.Add(ref d, k) = Unsafe.Add(ref e0, (nint)Unsafe.Add(ref i, k));
        }
        else
        {
            ref long x = ref Unsafe.Add(ref c0, s.X * Block);
            ref long i = ref Unsafe.Add(ref c0, s.Y * Block);
            for (int k = 0; k < n; k++) Unsafe.Add(ref e0, (nint)Unsafe.Add(ref i, k)) = (int)Unsafe.Add(ref x, k);
        }
    }

    internal static long Fold(byte code, long total, ref long x, int n)
    {
        long r = code is And ? -1 : 0;
        for (int k = 0; k < n; k++)
        {
            long e = Unsafe.Add(ref x, k);
            r = code is AddI or AddL or SubI or SubL ? r + e : code == Xor ? r ^ e : code == Or ? r | e : r & e;
        }
        return code switch
        {
            AddI => (int)total + (int)r,
            AddL => total + r,
            SubI => (int)total - (int)r,
            SubL => total - r,
            Xor => total ^ r,
            Or => total | r,
            _ => total & r,
        };
    }

    // One step over the block: the operation is chosen once, then runs as a plain loop.
    private static void Columns(in Step s, ref long d, ref long x, ref long y, int n)
    {
        int k = 0;
        switch (s.Code)
        {
            case AddI: for (; k < n; k++) Unsafe.Add(ref d, k) = (int)Unsafe.Add(ref x, k) + (int)Unsafe.Add(ref y, k); return;
            case SubI: for (; k < n; k++) Unsafe.Add(ref d, k) = (int)Unsafe.Add(ref x, k) - (int)Unsafe.Add(ref y, k); return;
            case MulI: for (; k < n; k++) Unsafe.Add(ref d, k) = (int)Unsafe.Add(ref x, k) * (int)Unsafe.Add(ref y, k); return;
            case And: for (; k < n; k++) Unsafe.Add(ref d, k) = Unsafe.Add(ref x, k) & Unsafe.Add(ref y, k); return;
            case Or: for (; k < n; k++) Unsafe.Add(ref d, k) = Unsafe.Add(ref x, k) | Unsafe.Add(ref y, k); return;
            case Xor: for (; k < n; k++) Unsafe.Add(ref d, k) = Unsafe.Add(ref x, k) ^ Unsafe.Add(ref y, k); return;
            case AddL: for (; k < n; k++) Unsafe.Add(ref d, k) = Unsafe.Add(ref x, k) + Unsafe.Add(ref y, k); return;
            case MulL: for (; k < n; k++) Unsafe.Add(ref d, k) = Unsafe.Add(ref x, k) * Unsafe.Add(ref y, k); return;
            default: for (; k < n; k++) Unsafe.Add(ref d, k) = Apply(s.Code, Unsafe.Add(ref x, k), Unsafe.Add(ref y, k), s.Target, s.From); return;
        }
    }

    private static long Apply(byte code, long x, long y, int target, int from) => code switch
    {
        AddI => (int)x + (int)y,
        SubI => (int)x - (int)y,
        MulI => (int)x * (int)y,
        And => x & y,
        Or => x | y,
        Xor => x ^ y,
        ShlI => (int)x << (int)y,
        ShrI => (int)x >> (int)y,
        ShrUnI => (int)((uint)x >> (int)y),
        AddL => x + y,
        SubL => x - y,
        MulL => x * y,
        ShlL => x << (int)y,
        ShrL => x >> (int)y,
        ShrUnL => (long)((ulong)x >> (int)y),
        NegI => -(int)x,
        NegL => -x,
        Not => ~x,
        NotI => ~(int)x,
        Move => x,
        _ => Convert(x, target, from),
    };

    // The integer conversions of Arith.Conv.
    internal static long Convert(long v, int target, int from)
    {
        long x = from == 0 ? (int)v : v;
        return target switch
        {
            ConvTarget.I1 => (sbyte)x,
            ConvTarget.I2 => (short)x,
            ConvTarget.I4 => (int)x,
            ConvTarget.U1 => (byte)x,
            ConvTarget.U2 => (ushort)x,
            ConvTarget.U4 => (int)(uint)x,
            ConvTarget.U8 => from == 0 ? (long)(uint)x : x,
            _ => x,
        };
    }
}
