using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// A WalkLoop whose only locals written are running totals (`total op= value`, op one of wrapping
// + and - and the bitwise ones, the total read nowhere else) walks a block of nodes at a time:
// the nodes first (the body writes number fields only, so the chain is known before it runs),
// then each step over the whole block, each total folded once per block. Every node is its own
// iteration's alone: a chain that met a node twice would never end, natively either.
internal sealed class WalkBlock
{
    public const int Block = 64;

    private readonly WalkLoop.Step[] _steps;
    private readonly bool[] _totalStep; // per step: folds its other operand into its total
    private readonly bool[] _column; // per register: a value per node, else one for the walk
    private readonly ScriptType _type;
    private readonly int _walker, _next, _test;
    private readonly int[] _locals;
    private readonly bool[] _stored;
    private readonly long[] _constants;
    private readonly int[] _constantRegisters;

    private WalkBlock(WalkLoop.Step[] steps, bool[] totalStep, bool[] column, ScriptType type, int walker, int next,
        int[] locals, bool[] stored, long[] constants, int[] constantRegisters, int test)
    {
        (_steps, _totalStep, _column, _type, _walker, _next) = (steps, totalStep, column, type, walker, next);
        (_locals, _stored, _constants, _constantRegisters, _test) = (locals, stored, constants, constantRegisters, test);
    }

    // The block form of the walk, or null when a written local is carried from one node to the
    // next other than as a running total. A local each node writes before it reads it is a value
    // per node too, left as the last node walked left it.
    public static WalkBlock? Create(WalkLoop.Step[] steps, ScriptType type, int walker, int next, int[] locals, bool[] stored,
        long[] constants, int[] constantRegisters, int test)
    {
        var storedRegs = new HashSet<int>();
        for (int k = 0; k < locals.Length; k += 2)
            if (stored[k / 2]) storedRegs.Add(locals[k + 1]);
        var column = new bool[WalkLoop.MaxRegisters];
        var totalStep = new bool[steps.Length];
        foreach (int reg in storedRegs)
        {
            var writers = Enumerable.Range(0, steps.Length).Where(k => Writes(steps[k]) == reg).ToList();
            var readers = Enumerable.Range(0, steps.Length).Where(k => Reads(steps[k]).Contains(reg)).ToList();
            if (writers.Count == 1 && readers.SequenceEqual(writers) && IsTotal(steps[writers[0]]))
            {
                totalStep[writers[0]] = true;
                continue;
            }
            // written before it is read, by a step not reading it
            if (writers.Count == 0 || readers.Count > 0 && readers[0] <= writers[0]) return null;
            column[reg] = true;
        }
        for (int k = 0; k < steps.Length; k++)
        {
            var s = steps[k];
            int d = Writes(s);
            if (d >= 0 && !storedRegs.Contains(d)) column[d] = true;
            // the value folded in is one per node
            if (totalStep[k] && s.Code is not (WalkLoop.FieldOp or WalkLoop.FieldAccumulate) && !column[s.X == s.D ? s.Y : s.X]) return null;
            // `t op= n.F op2 y` folds per block only when y is not carried from node to node itself
            if (totalStep[k] && s.Code == WalkLoop.FieldAccumulate && (s.Y == s.D || storedRegs.Contains(s.Y) && !column[s.Y])) return null;
        }
        return new WalkBlock(steps, totalStep, column, type, walker, next, locals, stored, constants, constantRegisters, test);
    }

    private static bool IsTotal(WalkLoop.Step s)
    {
        // `total op= n.F op2 y`, the fold's operation in From
        if (s.Code == WalkLoop.FieldAccumulate)
            return s.From is NumberLoop.AddI or NumberLoop.AddL or NumberLoop.SubI or NumberLoop.SubL or NumberLoop.Xor or NumberLoop.Or or NumberLoop.And;
        // `total = n.F op total`
        if (s.Code == WalkLoop.FieldOp)
            return s.Y == s.D && s.Target is NumberLoop.AddI or NumberLoop.AddL or NumberLoop.Xor or NumberLoop.Or or NumberLoop.And;
        bool commutes = s.Code is NumberLoop.AddI or NumberLoop.AddL or NumberLoop.Xor or NumberLoop.Or or NumberLoop.And;
        bool subtracts = s.Code is NumberLoop.SubI or NumberLoop.SubL && s.X == s.D;
        return (commutes || subtracts) && (s.X == s.D) != (s.Y == s.D);
    }

    // The register a step writes, or -1.
    private static int Writes(WalkLoop.Step s) => s.Code is WalkLoop.StoreField or WalkLoop.UpdateField ? -1 : s.D;

    private static IEnumerable<int> Reads(WalkLoop.Step s) => s.Code switch
    {
        WalkLoop.LoadField => [],
        WalkLoop.StoreField => [s.X],
        WalkLoop.UpdateField or WalkLoop.FieldOp => [s.Y],
        WalkLoop.FieldAccumulate => [s.Y, s.D],
        >= NumberLoop.NegI => [s.X],
        _ => [s.X, s.Y],
    };

    [InlineArray(Block)]
    private struct Nodes
    {
        private ScriptObject? _first;
    }

    // As WalkLoop.Run; columns holds a block per register.
    public int Run(Span<Slot> frame, int exit, long[] columns)
    {
        // on the stack, so gathering a node needs no write barrier
        var nodes = new Nodes();
        Span<long> r = stackalloc long[WalkLoop.MaxRegisters];
        for (int k = 0; k < _locals.Length; k += 2) r[_locals[k + 1]] = frame[_locals[k]].Bits;
        for (int k = 0; k < _constants.Length; k++) r[_constantRegisters[k]] = _constants[k];
        ref long r0 = ref MemoryMarshal.GetReference(r);
        ref long c0 = ref MemoryMarshal.GetArrayDataReference(columns);
        Slot n = frame[_walker];
        int next = exit;
        var type = _type;
        nint nextField = _next;
        nint mt = -1;
        bool more = true;
        int last = 0; // nodes in the last block walked
        while (more)
        {
            int count = 0;
            while (true)
            {
                if (n.Ref == null && n.Bits == 0)
                {
                    more = false;
                    break;
                }
                // nodes of one size class share a method table: one compare tells a script object
                ScriptObject? o = n.Ref != null && ScriptObject.MethodTableOf(n.Ref) == mt ? Unsafe.As<ScriptObject>(n.Ref) : ScriptObject.As(n.Ref);
                if (o == null || o.Type != type)
                {
                    (next, more) = (_test, false);
                    break;
                }
                mt = ScriptObject.MethodTableOf(o);
                nodes[count++] = o;
                n = Unsafe.Add(ref Fields(o), nextField);
                if (count == Block) break;
            }
            if (count > 0) Steps(ref nodes[0], last = count, ref r0, ref c0);
        }
        frame[_walker] = n;
        for (int k = 0; k < _locals.Length; k += 2)
        {
            if (!_stored[k / 2]) continue;
            int reg = _locals[k + 1];
            frame[_locals[k]] = new Slot { Bits = _column[reg] && last > 0 ? Unsafe.Add(ref c0, reg * Block + last - 1) : r[reg] };
        }
        return next;
    }

    // The walked class's own fields: the steps name no slot past its count.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Slot Fields(ScriptObject o) =>
        ref Unsafe.As<byte, Slot>(ref Unsafe.AddByteOffset(ref RawLayout.DataOf(o), ScriptObject.StorageOffset));

    private void Steps(ref ScriptObject? n0, int count, ref long r0, ref long c0)
    {
        for (int k = 0; k < _steps.Length; k++)
        {
            // a copy: the field stores below could alias the array as far as the compiler knows
            var s = _steps[k];
            int field = s.Field;
            if (_totalStep[k])
            {
                int other = s.X == s.D ? s.Y : s.X;
                ref long total = ref Unsafe.Add(ref r0, s.D);
                ref long e = ref Unsafe.Add(ref c0, other * Block);
                byte code = s.Code;
                if (code == WalkLoop.FieldOp)
                {
                    // the field's values, in the total's own column (a total has no other use for it)
                    e = ref Unsafe.Add(ref c0, s.D * Block);
                    for (int j = 0; j < count; j++) Unsafe.Add(ref e, j) = Unsafe.Add(ref Fields(Unsafe.Add(ref n0, j)!), field).Bits;
                    code = s.Target;
                }
                else if (code == WalkLoop.FieldAccumulate)
                {
                    // each node's `n.F op y`, in the total's own column, then folded by From
                    ref long by = ref Operand(s.Y, ref r0, ref c0, out int bsy);
                    if (bsy == 0 && s.From == NumberLoop.AddI && s.Target == NumberLoop.And)
                    {
                        // `total += n.F & k`, the commonest, in one pass
                        int sum = (int)total;
                        long mask = by;
                        for (int j = 0; j < count; j++) sum += (int)(Unsafe.Add(ref Fields(Unsafe.Add(ref n0, j)!), field).Bits & mask);
                        total = sum;
                        continue;
                    }
                    e = ref Unsafe.Add(ref c0, s.D * Block);
                    for (int j = 0; j < count; j++)
                    {
                        long f = Unsafe.Add(ref Fields(Unsafe.Add(ref n0, j)!), field).Bits, v = Unsafe.Add(ref by, j * bsy);
                        Unsafe.Add(ref e, j) = s.Target == NumberLoop.And ? f & v : s.Target == NumberLoop.AddI ? (int)f + (int)v : WalkLoop.Apply(s.Target, f, v, 0, 0);
                    }
                    code = s.From;
                }
                if (code == NumberLoop.AddI)
                {
                    int sum = (int)total;
                    for (int j = 0; j < count; j++) sum += (int)Unsafe.Add(ref e, j);
                    total = sum;
                }
                else total = NumberLoop.Fold(code, total, ref e, count);
                continue;
            }
            // A register one per walk is read with stride 0.
            ref long x = ref Operand(s.X, ref r0, ref c0, out int sx);
            ref long y = ref Operand(s.Y, ref r0, ref c0, out int sy);
            ref long d = ref Unsafe.Add(ref c0, s.D * Block);
            switch (s.Code)
            {
                case WalkLoop.LoadField:
                    for (int j = 0; j < count; j++) Unsafe.Add(ref d, j) = Unsafe.Add(ref Fields(Unsafe.Add(ref n0, j)!), field).Bits;
                    break;
                case WalkLoop.StoreField:
                    for (int j = 0; j < count; j++) Unsafe.Add(ref Fields(Unsafe.Add(ref n0, j)!), field) = new Slot { Bits = Unsafe.Add(ref x, j * sx) };
                    break;
                case WalkLoop.UpdateField when s.Target == NumberLoop.AddI && sy == 0:
                {
                    int v = (int)y;
                    for (int j = 0; j < count; j++)
                    {
                        ref Slot f = ref Unsafe.Add(ref Fields(Unsafe.Add(ref n0, j)!), field);
                        f = new Slot { Bits = (int)f.Bits + v };
                    }
                    break;
                }
                case WalkLoop.UpdateField:
                    for (int j = 0; j < count; j++)
                    {
                        ref Slot f = ref Unsafe.Add(ref Fields(Unsafe.Add(ref n0, j)!), field);
                        long v = Unsafe.Add(ref y, j * sy);
                        f = new Slot { Bits = s.Target == NumberLoop.AddI ? (int)f.Bits + (int)v : WalkLoop.Apply(s.Target, f.Bits, v, 0, 0) };
                    }
                    break;
                case WalkLoop.FieldOp when s.Target == NumberLoop.And && sy == 0:
                {
                    long v = y;
                    for (int j = 0; j < count; j++) Unsafe.Add(ref d, j) = Unsafe.Add(ref Fields(Unsafe.Add(ref n0, j)!), field).Bits & v;
                    break;
                }
                case WalkLoop.FieldOp:
                    for (int j = 0; j < count; j++)
                    {
                        long f = Unsafe.Add(ref Fields(Unsafe.Add(ref n0, j)!), field).Bits, v = Unsafe.Add(ref y, j * sy);
                        Unsafe.Add(ref d, j) = s.Target == NumberLoop.And ? f & v : s.Target == NumberLoop.AddI ? (int)f + (int)v : WalkLoop.Apply(s.Target, f, v, 0, 0);
                    }
                    break;
                case NumberLoop.AddI:
                    for (int j = 0; j < count; j++) Unsafe.Add(ref d, j) = (int)Unsafe.Add(ref x, j * sx) + (int)Unsafe.Add(ref y, j * sy);
                    break;
                case NumberLoop.And:
                    for (int j = 0; j < count; j++) Unsafe.Add(ref d, j) = Unsafe.Add(ref x, j * sx) & Unsafe.Add(ref y, j * sy);
                    break;
                default:
                    for (int j = 0; j < count; j++) Unsafe.Add(ref d, j) = WalkLoop.Apply(s.Code, Unsafe.Add(ref x, j * sx), Unsafe.Add(ref y, j * sy), s.Target, s.From);
                    break;
            }
        }
    }

    private ref long Operand(int reg, ref long r0, ref long c0, out int stride)
    {
        stride = _column[reg] ? 1 : 0;
        return ref _column[reg] ? ref Unsafe.Add(ref c0, reg * Block) : ref Unsafe.Add(ref r0, reg);
    }
}
