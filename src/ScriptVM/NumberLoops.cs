/*
 * Replays the instructions of a candidate loop on a symbolic stack to turn them into register
 * steps that run over blocks of iterations. Mark looks for a forward branch to a test that
 * branches back, IsClosed checks that nothing else enters the loop, and Build feeds body and test
 * through a Builder. The Builder gives locals, constants and stack positions a register each and
 * emits steps; its Finish then sorts the stored locals into counter, totals and carried values. A
 * refusal at any stage leaves the loop's instructions unchanged.
 */
namespace ScriptVM;

// Finds the loops NumberLoop covers, in unfused code: `br test; body; test: ...; bxx body`, with
// body and test straight-line integer code over number locals and constants, the stack empty at
// the test, and nothing else branching into the loop. Turns the `br` into FNumLoop.
internal static class NumberLoops
{
    public static void Mark(Instr[] code, ExceptionRegion[] regions)
    {
        // Filled by the first IsClosed call that needs it, which comes before the first rewrite,
        // so the counts still include each `br` that later becomes FNumLoop.
        int[]? entries = null;
        var edge = Fusion.RegionEdges(code.Length, regions);
        for (int b = 0; b < code.Length; b++)
        {
            // The branch must jump forward over at least one body instruction.
            if (code[b].Op != Op.Br || code[b].A <= b + 1) continue;
            // The test runs up to the first instruction that is not a step. With `br 15` at 10, a
            // test at 15 and 16 and `blt 11` at 17, end is 17 and the body is 11 to 14.
            int test = code[b].A, end = test;
            while (end < code.Length && IsStep(code[end].Op)) end++;
            if (end >= code.Length || Fusion.BranchCode(code[end].Op) < 0 || code[end].A != b + 1) continue;
            if (!IsClosed(code, regions, edge, ref entries, b, test, end)) continue;
            // Only the `br` is replaced. The body and test stay in place and A still names the
            // test, so the instructions can take over from there when NumberLoop.Run returns
            // false.
            if (Build(code, b + 1, test, end) is { } loop) code[b] = new Instr { Op = Op.FNumLoop, A = test, O = loop };
        }
    }

    /// <summary>
    /// Screens the test only; the body's instructions are screened by Builder.Add, which also sets
    /// conditions on operands, such as LdVar loading an array.
    /// </summary>
    private static bool IsStep(Op op) => op is Op.LdVarN or Op.StVarN or Op.LdcI or Op.Dup or Op.Pop
        or Op.LdVar or Op.LdLen or Op.LdElem or Op.StElem
        or Op.AddI or Op.SubI or Op.MulI or Op.And or Op.Or or Op.Xor or Op.ShlI or Op.ShrI or Op.ShrUnI
        or Op.AddL or Op.SubL or Op.MulL or Op.ShlL or Op.ShrL or Op.ShrUnL or Op.NegI or Op.NegL or Op.Not or Op.NotI or Op.Conv;

    // How many branches, handlers and region starts reach each instruction.
    private static int[] Entries(Instr[] code, ExceptionRegion[] regions)
    {
        // One element longer than the code, so a position just past the last instruction can be
        // counted too.
        var n = new int[code.Length + 1];
        foreach (var ins in code)
        {
            switch (ins.Op)
            {
                case Op.Br: case Op.BrTrue: case Op.BrFalse: case Op.BrTrueRef: case Op.BrFalseRef: case Op.BrCmp:
                case Op.BeqI: case Op.BneI: case Op.BltI: case Op.BleI: case Op.BgtI: case Op.BgeI: case Op.Leave:
                    n[ins.A]++;
                    break;
                case Op.Switch:
                    foreach (var k in (int[])ins.O!) n[k]++;
                    break;
                // The inline instructions keep their target in B, not A.
                case Op.InlineEnter: case Op.InlineRet: case Op.InlineRetN: case Op.InlineRetVoid:
                    n[ins.B]++;
                    break;
                case Op.InlineVirtual:
                    foreach (var e in ((VirtualInlineSite)ins.O!).Entries) n[e]++;
                    break;
            }
        }
        foreach (var r in regions)
        {
            // A try start counts as an entry, so a region beginning inside the loop makes
            // OnlyEntries refuse it. A negative FilterStart means there is no filter.
            n[r.HandlerStart]++;
            if (r.FilterStart >= 0) n[r.FilterStart]++;
            n[r.TryStart]++;
        }
        return n;
    }

    // Whether the loop from its `br` to its back branch crosses no region edge and is entered only
    // through the `br` and its own branch back; entries are counted once per method, on first need.
    internal static bool IsClosed(Instr[] code, ExceptionRegion[] regions, bool[] edge, ref int[]? entries, int br, int test, int end)
    {
        // The range takes in both the `br` and the back branch: from 10 to 17 it is 8
        // instructions.
        if (!Fusion.Run(code, br, end - br + 1, edge)) return false;
        entries ??= Entries(code, regions);
        return OnlyEntries(entries, br, test, end);
    }

    // The body is reached only by the loop's own branch back, the test only by the `br`.
    private static bool OnlyEntries(int[] entries, int br, int test, int end)
    {
        // Falling through from the instruction before is not counted, so with the `br` at 10 and
        // the test at 15 the counts must be 1 at 11, 1 at 15 and 0 elsewhere up to the back
        // branch. Branches to the `br` itself do no harm and are not looked at.
        for (int k = br + 1; k <= end; k++)
        {
            int expected = k == br + 1 ? 1 : k == test ? 1 : 0;
            if (entries[k] != expected) return false;
        }
        return true;
    }

    /// <summary>
    /// Replays body and test in code order, giving null as soon as an instruction does not fit.
    /// </summary>
    private static NumberLoop? Build(Instr[] code, int body, int test, int end)
    {
        var b = new Builder();
        for (int k = body; k < end; k++)
        {
            if (k == test && b.Depth != 0) return null;
            // Finish compares this with the final step count to learn whether the test computed
            // anything.
            if (k == test) b.TestAt = b.Steps.Count;
            if (!b.Add(code[k])) return null;
        }
        // The back branch needs exactly its two operands on the stack. Failed means the loop
        // wanted more than MaxRegisters registers.
        if (b.Depth != 2 || b.Failed) return null;
        // The right operand was pushed last, so it comes off first. The exit is the instruction
        // after the back branch.
        int right = b.Pop(), left = b.Pop();
        return b.Finish(Fusion.BranchCode(code[end].Op), left, right, end + 1);
    }

    /// <summary>
    /// The stack holds register numbers, not values: loading a local or constant pushes its
    /// register without emitting a step, and only computations and stores add steps.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<NumberLoop.Step> Steps = new();
        public int TestAt;
        public bool Failed;
        private readonly List<int> _stack = new();
        private readonly Dictionary<int, int> _locals = new(); // frame offset -> register
        /// <summary>
        /// Frame offsets the loop writes; the locals not in here become invariants.
        /// </summary>
        private readonly HashSet<int> _stored = new();
        private readonly Dictionary<long, int> _constants = new();
        /// <summary>
        /// One register per stack depth, reused by later expressions, which keeps the register
        /// count low.
        /// </summary>
        private readonly List<int> _temps = new(); // stack depth -> register
        private int _count;
        private bool _lastWroteTop; // the last step wrote the register now on top of the stack
        private readonly HashSet<int> _intLocals = new(); // loaded as 32-bit
        private bool _wide; // some value is not a 32-bit int
        private readonly Dictionary<int, int> _arrayRegs = new(); // register -> array local the body only reads
        private readonly Dictionary<int, int> _lengthRegs = new(); // register -> array local it is the length of
        public readonly List<int> Arrays = new(); // frame offsets of the array locals
        /// <summary>
        /// Registers used as element indexes; Finish refuses the loop unless they are all the
        /// counter's.
        /// </summary>
        private readonly List<int> _indexRegs = new();

        public int Depth => _stack.Count;

        public int Pop()
        {
            int r = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            return r;
        }

        /// <summary>
        /// Past the limit it hands out the last register again, so the numbers still fit a step's
        /// byte fields while the replay goes on; Build then rejects the loop through Failed.
        /// </summary>
        private int New()
        {
            if (_count >= NumberLoop.MaxRegisters) Failed = true;
            return Math.Min(_count++, NumberLoop.MaxRegisters - 1);
        }

        private int Local(int offset)
        {
            if (!_locals.TryGetValue(offset, out int r)) _locals[offset] = r = New();
            return r;
        }

        private int Temp(int depth)
        {
            while (_temps.Count <= depth) _temps.Add(New());
            return _temps[depth];
        }

        /// <summary>
        /// The operands must already be popped, since the result's register is chosen by the depth
        /// left. For `(a + b) * c` both operations happen at depth 0: t0 = a + b, then t0 = t0 * c.
        /// </summary>
        private void Emit(byte code, int x, int y, int target = 0, int from = 0)
        {
            int d = Temp(_stack.Count);
            Steps.Add(new NumberLoop.Step { Code = code, D = (byte)d, X = (byte)x, Y = (byte)y, Target = (byte)target, From = (byte)from });
            _stack.Add(d);
            _lastWroteTop = true;
        }

        public bool Add(in Instr ins)
        {
            bool wroteTop = false;
            // The finally block records, on each way out, whether this instruction's step made the
            // top of the stack. Store therefore sees the answer for the instruction before it.
            try
            {
                switch (ins.Op)
                {
                    case Op.LdVar when ins.O is ArrayVType:
                    {
                        // The new register never gets a value; it only marks the stack entry as
                        // this array. Setting _wide keeps array loops off the int columns.
                        int k = Arrays.IndexOf(ins.A);
                        if (k < 0) Arrays.Add(ins.A);
                        int r = New();
                        _arrayRegs[r] = ins.A;
                        _stack.Add(r);
                        _wide = true;
                        return true;
                    }
                    case Op.LdLen when Depth >= 1 && _arrayRegs.ContainsKey(_stack[^1]):
                    {
                        // Emits no step: the register only marks a length, which Finish recognises
                        // when it is the loop's limit.
                        int r = New();
                        _lengthRegs[r] = _arrayRegs[Pop()];
                        _stack.Add(r);
                        return true;
                    }
                    // An int[] length already fits in 32 bits, so the conversion changes nothing.
                    case Op.Conv when Depth >= 1 && _lengthRegs.ContainsKey(_stack[^1]) && ins.A == ConvTarget.I4:
                        return true;
                    case Op.LdElem when Depth >= 2 && _arrayRegs.ContainsKey(_stack[^2]) && IsInt(ins.O):
                    {
                        // The index lies above the array. The step's Target is the position in
                        // Arrays, not the frame offset.
                        int i = Pop(), a = Arrays.IndexOf(_arrayRegs[Pop()]);
                        _indexRegs.Add(i);
                        Emit(NumberLoop.LoadElement, i, 0, a);
                        wroteTop = true;
                        return true;
                    }
                    case Op.StElem when Depth >= 3 && _arrayRegs.ContainsKey(_stack[^3]) && IsInt(ins.O):
                    {
                        int v = Pop(), i = Pop(), a = Arrays.IndexOf(_arrayRegs[Pop()]);
                        _indexRegs.Add(i);
                        Steps.Add(new NumberLoop.Step { Code = NumberLoop.StoreElement, X = (byte)v, Y = (byte)i, Target = (byte)a });
                        return true;
                    }
                    case Op.LdVarN when ins.O is not PointerVType:
                        // Remembers which locals were seen to be 32-bit; one local of another kind
                        // rules out int columns.
                        if (ins.O is VType { Kind: SlotKind.I4 }) _intLocals.Add(ins.A);
                        else _wide = true;
                        _stack.Add(Local(ins.A));
                        return true;
                    case Op.LdcI:
                        // Equal constants share one register.
                        if (!_constants.TryGetValue(ins.L, out int c)) _constants[ins.L] = c = New();
                        _wide |= ins.L != (int)ins.L;
                        _stack.Add(c);
                        return true;
                    case Op.Dup when Depth >= 1:
                        _stack.Add(_stack[^1]);
                        return true;
                    case Op.Pop when Depth >= 1:
                        Pop();
                        return true;
                    case Op.StVarN when Depth >= 1:
                        Store(ins.A);
                        return true;
                    case Op.Conv when ins.B is 0 or 1 && ins.A <= ConvTarget.U8 && Depth >= 1:
                        Emit(NumberLoop.Conv, Pop(), 0, ins.A, ins.B);
                        // A 64-bit source or a 64-bit result needs long columns.
                        _wide |= ins.B != 0 || ins.A is ConvTarget.I8 or ConvTarget.U8;
                        wroteTop = true;
                        return true;
                }
                byte unary = ins.Op switch { Op.NegI => NumberLoop.NegI, Op.NegL => NumberLoop.NegL, Op.Not => NumberLoop.Not, Op.NotI => NumberLoop.NotI, _ => 255 };
                if (unary != 255 && Depth >= 1)
                {
                    _wide |= unary == NumberLoop.NegL;
                    Emit(unary, Pop(), 0);
                    wroteTop = true;
                    return true;
                }
                byte binary = ins.Op switch
                {
                    Op.AddI => NumberLoop.AddI, Op.SubI => NumberLoop.SubI, Op.MulI => NumberLoop.MulI,
                    Op.And => NumberLoop.And, Op.Or => NumberLoop.Or, Op.Xor => NumberLoop.Xor,
                    Op.ShlI => NumberLoop.ShlI, Op.ShrI => NumberLoop.ShrI, Op.ShrUnI => NumberLoop.ShrUnI,
                    Op.AddL => NumberLoop.AddL, Op.SubL => NumberLoop.SubL, Op.MulL => NumberLoop.MulL,
                    Op.ShlL => NumberLoop.ShlL, Op.ShrL => NumberLoop.ShrL, Op.ShrUnL => NumberLoop.ShrUnL,
                    _ => 255,
                };
                if (binary == 255 || Depth < 2) return false;
                // The codes from AddL up are the 64-bit ones. The bitwise codes lie below, as
                // their width follows from their operands, which were checked when loaded.
                _wide |= binary >= NumberLoop.AddL;
                int y = Pop(), x = Pop();
                Emit(binary, x, y);
                wroteTop = true;
                return true;
            }
            finally
            {
                _lastWroteTop = wroteTop;
            }
        }

        // An element type an int[] holds.
        private static bool IsInt(object? t) => t is NativeType n && (n.Type == typeof(int) || n.Type == typeof(uint));

        // A store: values on the stack that still name the local are copied out first; a result
        // computed for the store alone is written straight into the local's register.
        private void Store(int offset)
        {
            // Says whether the value being stored was computed by the step just emitted, rather
            // than loaded or duplicated.
            bool fresh = _lastWroteTop;
            int v = Pop();
            int r = Local(offset);
            _stored.Add(offset);
            if (v == r) return;
            bool named = false;
            for (int k = 0; k < _stack.Count; k++)
            {
                // In `a[i++]` style code the old i is still on the stack as i's own register when
                // i is stored. Moving it to the temp of its depth first, t0 = i, keeps the old
                // value; then i = t1 follows.
                if (_stack[k] != r) continue;
                int t = Temp(k);
                Steps.Add(Move(t, r));
                _stack[k] = t;
                named = true;
            }
            if (fresh && !named && !_stack.Contains(v))
            {
                // For `sum = sum + x` the step t0 = sum + x becomes sum = sum + x, the shape
                // Finish looks for in totals and the counter. It must be skipped after a copy
                // above, because the last step is then that copy. Step is a struct, so it is
                // written back.
                var last = Steps[^1];
                last.D = (byte)r;
                Steps[^1] = last;
                return;
            }
            Steps.Add(Move(r, v));
        }

        private static NumberLoop.Step Move(int d, int x) =>
            new() { Code = NumberLoop.Move, D = (byte)d, X = (byte)x };

        // The loop in the form NumberLoop runs, or null when something other than the counter
        // and running totals is carried from one iteration to the next.
        public NumberLoop? Finish(int test, int left, int right, int exit)
        {
            // The test may only compare registers that already exist, and there must be at least
            // one step besides the counter's.
            if (TestAt != Steps.Count || Steps.Count < 2) return null;
            var stepOf = Steps[^1];
            int counterReg = left;
            // The left operand must be a local whose last step is `counter = counter + constant`
            // or minus; `1 + counter` is refused because X must be the counter.
            if (!_locals.ContainsValue(counterReg) || stepOf.D != counterReg || stepOf.X != counterReg
                || stepOf.Code is not (NumberLoop.AddI or NumberLoop.SubI or NumberLoop.AddL or NumberLoop.SubL)
                || _constants.Values.FirstOrDefault(r => r == stepOf.Y, -1) < 0) return null;
            long step = _constants.First(p => p.Value == stepOf.Y).Key;
            int counter = _locals.First(p => p.Value == counterReg).Key;
            var storedRegs = _stored.Select(o => _locals[o]).ToHashSet();
            // What remains for the limit is an unwritten local, a constant or an array length. The
            // NumberLoop constructor relies on this when it looks the register up.
            if (storedRegs.Contains(right) || _arrayRegs.ContainsKey(right)) return null;
            // Elements only at the counter, so each iteration touches its own elements alone.
            if (_indexRegs.Any(r => r != counterReg)) return null;
            // The counter's step is dropped, as Run produces the counter's values itself. No other
            // step may write the counter, or those values would be wrong.
            var body = Steps.Take(Steps.Count - 1).ToList();
            if (body.Any(s => s.Code != NumberLoop.StoreElement && s.D == counterReg)) return null;
            var totals = new List<int>();
            var carried = new List<int>();
            foreach (int reg in storedRegs)
            {
                if (reg == counterReg) continue;
                var writers = Enumerable.Range(0, body.Count).Where(k => Writes(body[k]) == reg).ToList();
                var readers = Enumerable.Range(0, body.Count).Where(k => ReadsOf(body[k]).Contains(reg)).ToList();
                // A running total: written once, by `total op other` (op commuting, or a subtraction
                // from the total), and read nowhere else.
                if (writers.Count == 1 && readers.All(k => k == writers[0]) && body[writers[0]] is var s)
                {
                    bool commutes = s.Code is NumberLoop.AddI or NumberLoop.AddL or NumberLoop.Xor or NumberLoop.Or or NumberLoop.And;
                    bool subtracts = s.Code is NumberLoop.SubI or NumberLoop.SubL && s.X == s.D;
                    // For `sum += i` the step has D = sum, X = sum, Y = i, so other is i. Exactly
                    // one operand may be the total: `t = t + t` and `t = a + b` both fail and t is
                    // treated as carried.
                    int other = s.X == s.D ? s.Y : s.X;
                    if ((commutes || subtracts) && (s.X == s.D) != (s.Y == s.D) && (!storedRegs.Contains(other) || other == counterReg))
                    {
                        s.Total = true;
                        // Run folds X's column into the total held under D, so Y no longer
                        // matters.
                        s.X = (byte)other;
                        body[writers[0]] = s;
                        totals.Add(reg);
                        continue;
                    }
                }
                // Any other value carried from one iteration to the next is stepped through the
                // block one iteration at a time.
                if (writers.Count == 0) return null;
                // Also takes locals that are written afresh in each iteration, since their last
                // value must still reach the frame. A local with no writer was only stored to
                // itself.
                carried.Add(reg);
            }
            int first = -1, last = -1;
            if (carried.Count > 0)
            {
                // The range opens at the first read or write, as a read before the write needs the
                // previous iteration's value. It closes at the last write: later reads find each
                // iteration's value in the column and can run over the whole block.
                first = Enumerable.Range(0, body.Count).First(k => Writes(body[k]) is var w && carried.Contains(w) || ReadsOf(body[k]).Any(carried.Contains));
                last = Enumerable.Range(0, body.Count).Last(k => carried.Contains(Writes(body[k])));
                // OneByOne computes its steps through Apply, which neither folds totals nor
                // touches arrays.
                for (int k = first; k <= last; k++)
                    if (body[k].Total || body[k].Code >= NumberLoop.LoadElement) return null;
            }
            foreach (var s in body)
            {
                if (s.Total) continue;
                // StoreElement counts as unary here although it uses Y, because that index was
                // already required to be the counter.
                bool unary = s.Code >= NumberLoop.NegI;
                if (Reads(s.X) || !unary && Reads(s.Y)) return null;
                // arrays and their lengths are read only by element steps and the test
                if (s.Code != NumberLoop.LoadElement && Opaque(s.X) || !unary && Opaque(s.Y)) return null;
            }
            bool Reads(int r) => storedRegs.Contains(r) && r != counterReg && !carried.Contains(r);
            bool Opaque(int r) => _arrayRegs.ContainsKey(r) || _lengthRegs.ContainsKey(r);
            int limitArray = _lengthRegs.TryGetValue(right, out int lengthOf) ? lengthOf : -1;
            var totalPairs = _locals.Where(p => totals.Contains(p.Value)).SelectMany(p => new[] { p.Key, p.Value }).ToArray();
            // Array locals are not among these: they never get a register through Local and are
            // passed in Arrays.
            var invariants = _locals.Where(p => !storedRegs.Contains(p.Value)).SelectMany(p => new[] { p.Key, p.Value }).ToArray();
            var carriedPairs = _locals.Where(p => carried.Contains(p.Value)).SelectMany(p => new[] { p.Key, p.Value }).ToArray();
            // A local that is stored but never loaded has no known kind, so it too keeps the loop
            // on long columns.
            bool narrow = !_wide && carried.Count == 0 && _stored.All(_intLocals.Contains) && _locals.Keys.All(_intLocals.Contains);
            // Keys and Values of one dictionary enumerate in the same order, which pairs each
            // constant with its register.
            return new NumberLoop([.. body], counter, counterReg, stepOf.Code, step, test, right, invariants,
                [.. _constants.Keys], [.. _constants.Values], totalPairs, exit, narrow, [.. Arrays], limitArray, carriedPairs, first, last);
        }

        /// <summary>
        /// StoreElement leaves D at 0, which is a real register number, so -1 stands for writing
        /// none.
        /// </summary>
        private static int Writes(NumberLoop.Step s) => s.Code == NumberLoop.StoreElement ? -1 : s.D;

        /// <summary>
        /// StoreElement comes first because its code also falls in the range from NegI up, where Y
        /// is ignored. Unary steps leave Y at 0, which would otherwise look like a read of register
        /// 0.
        /// </summary>
        private static int[] ReadsOf(NumberLoop.Step s) => s.Code switch
        {
            NumberLoop.StoreElement => [s.X, s.Y],
            >= NumberLoop.NegI => [s.X],
            _ => [s.X, s.Y],
        };
    }
}
