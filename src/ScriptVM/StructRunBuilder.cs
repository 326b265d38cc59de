/*
 * Turns a stretch of interpreter instructions doing struct math into a StructRun, a flat list of
 * scalar steps. Walk simulates the instructions on a symbolic stack: BoxOf registers the structs
 * touched, Emit adds operations to the current statement, and writes wait in _stores. Once a store
 * leaves the stack empty, EndStatement orders reads and writes and closes the statement; an
 * unsupported instruction throws Refused, and Walk falls back to the last closed statement. Result
 * then puts the box lookups before the statements. Walk resets none of the shared lists, so a
 * builder serves one Walk, and Result takes the end it returned.
 */
namespace ScriptVM;

// Walks a run symbolically: values on the stack are boxes read in place, struct values made of
// operands (fields, temps, constants, number locals), or single operands. With no leaf resolver
// the walk only checks the shape (leaf calls are taken by signature); with one it emits the steps.
internal sealed class StructRunBuilder(Instr[] code, bool[] edge, Func<ScriptMethod, LeafProgram?>? leaves)
{
    private abstract record Value;
    /// <summary>
    /// Box is an index into _boxes. Nothing has been read from the struct yet; its fields are read
    /// by the steps that use them.
    /// </summary>
    private sealed record InPlace(int Box, ScriptType Type) : Value;
    /// <summary>
    /// Fields holds one operand per slot of the struct. It is empty in a shape-only walk, where
    /// just the type matters.
    /// </summary>
    private sealed record Made(int[] Fields, ScriptType Type) : Value;
    /// <summary>
    /// Temp is any tagged operand (temp, constant, number local or field), not only a temp. A
    /// shape-only walk puts -1 here for the result of a call.
    /// </summary>
    private sealed record Scalar(int Temp) : Value;

    // Thrown by the walk when the run cannot be built; NotReady when it may be later.
    internal sealed class Refused(bool notReady) : Exception
    {
        /// <summary>
        /// When false, Walk catches the exception and keeps the statements finished so far. When
        /// true it escapes to the caller of Walk with the lists part-filled, so Result must not be
        /// called on this builder.
        /// </summary>
        public bool NotReady { get; } = notReady;
    }

    /// <summary>
    /// A box is known by its index here, and operands have that index packed into them, so entries
    /// are only appended, or cut from the tail at the end of Walk.
    /// </summary>
    private readonly List<StructRun.Box> _boxes = [];
    private readonly List<long> _constants = [];
    private int _temps;
    private readonly List<StructRun.Statement> _statements = [];
    private List<StructRun.Step> _steps = [];
    /// <summary>
    /// Pairs of operands: what to write and where. They are held back until EndStatement, so
    /// operations of the same statement still read the old values.
    /// </summary>
    private List<(int Value, int Target)> _stores = [];
    // Number locals a statement of the run stores to: no box is found by one (boxes are found
    // before the run's statements) and the loop the run steps does not count with one.
    private readonly HashSet<int> _storedLocals = [];
    /// <summary>
    /// Set by Walk and compared in LoopBack with the target of the closing branch.
    /// </summary>
    private int _start;

    // The position after the last whole statement of the run from k, or -1.
    public int Walk(int k, out int dispatches) => Walk(k, code[k], out dispatches);

    // first stands for the instruction at k (the original of a marked run).
    public int Walk(int k, in Instr first, out int dispatches)
    {
        dispatches = 0;
        _start = k;
        int calls = 0;
        var stack = new List<Value>();
        int ip = k, end = -1, done = 0, doneBoxes = 0, steps = 0;
        try
        {
            // The start may itself be a branch target, but a later one ends the walk, because
            // control could enter the run in its middle there.
            while (ip < code.Length && (ip == k || !edge[ip]))
            {
                var ins = ip == k ? first : code[ip];
                // A run start already marked further on has been overwritten in the code array, so
                // the instruction it replaced is used.
                if (ins is { Op: Op.FStructRun, O: StructRunSite nested }) ins = nested.Original;
                steps++;
                switch (ins.Op)
                {
                    case Op.FLdElemVV when ins.L == 0 && ins.O is ScriptType { Kind: SlotKind.Struct } et:
                        stack.Add(new InPlace(BoxOf(StructRun.BoxKind.Element, ins.A, ins.B, et), et));
                        ip += 3;
                        break;
                    // Requiring exactly two values means the store leaves the stack empty and so
                    // completes a statement. Boxes are looked up once, before all statements; if
                    // an element already in use was found through this local, changing it here
                    // would leave later statements on the old element, so the run has to end
                    // before this store.
                    case Op.FBinSt when stack.Count == 2 && stack[0] is Scalar a && stack[1] is Scalar b:
                    {
                        // local = a op b, the operation's and the store's own instructions skipped
                        foreach (var box in _boxes)
                            if (box.Kind == StructRun.BoxKind.Element && box.B == ins.B) throw new Refused(false);
                        int t = Emit(new StructRun.Step { Kind = StructRun.StepOp.Fused, Code = ins.A, X = a.Temp, Y = b.Temp });
                        stack.Clear();
                        _storedLocals.Add(ins.B);
                        _stores.Add((t, Local(ins.B)));
                        ip += 2;
                        break;
                    }
                    case Op.StVarN when stack.Count == 1 && stack[0] is Scalar x:
                    {
                        foreach (var box in _boxes)
                            if (box.Kind == StructRun.BoxKind.Element && box.B == ins.A) throw new Refused(false);
                        stack.Clear();
                        _storedLocals.Add(ins.A);
                        _stores.Add((x.Temp, Local(ins.A)));
                        ip++;
                        break;
                    }
                    case Op.FLdElemA when ins.O is ScriptType { Kind: SlotKind.Struct } et:
                        stack.Add(new InPlace(BoxOf(StructRun.BoxKind.Element, ins.A, ins.B, et), et));
                        ip += 3;
                        break;
                    case Op.FLdElemFldVal or Op.FLdElemFldNum when ins.O is ScriptField f:
                    {
                        int e = BoxOf(StructRun.BoxKind.Element, ins.A, ins.B, f.DeclaringType);
                        stack.Add(FieldOf(e, f, ins.Op == Op.FLdElemFldNum));
                        ip += 4;
                        break;
                    }
                    // The struct on top is replaced by its field without emitting a step. The
                    // exact type match keeps the field index valid for the box; a struct made of
                    // operands does not match this case.
                    case Op.LdFldVal or Op.LdFldNum when ins.O is ScriptField f && stack.Count > 0 && stack[^1] is InPlace owner && owner.Type == f.DeclaringType:
                        stack[^1] = FieldOf(owner.Box, f, ins.Op == Op.LdFldNum);
                        ip++;
                        break;
                    case Op.LdVarVal when ins.O is ScriptType { Kind: SlotKind.Struct } lt:
                        stack.Add(new InPlace(BoxOf(StructRun.BoxKind.Local, ins.A, 0, lt), lt));
                        ip++;
                        break;
                    // B is both the number of instructions covered and the depth of the path. The
                    // low half of L is the number field; with B at 3 the high half is the outer
                    // field's index plus one. L = 0x0000000300000001 thus means field 1 of the
                    // struct held in the outer field with index 2.
                    case Op.FLdVarFldNum2 when ins.O is ScriptType { Kind: SlotKind.Struct } lt && ins.B is 2 or 3:
                    {
                        int box = BoxOf(StructRun.BoxKind.Local, ins.A, 0, lt);
                        if (ins.B == 3)
                        {
                            var outer = lt.InstanceFields.FirstOrDefault(f => f.Index == (int)(ins.L >> 32) - 1);
                            if (outer?.FieldType is not ScriptType { Kind: SlotKind.Struct } ot) throw new Refused(false);
                            box = BoxOf(StructRun.BoxKind.Field, box, outer.Index, ot);
                        }
                        stack.Add(new Scalar(Load(box, (int)ins.L)));
                        ip += ins.B;
                        break;
                    }
                    case Op.LdcI or Op.LdcR:
                        stack.Add(new Scalar(Constant(ins.L)));
                        ip++;
                        break;
                    case Op.LdVarN:
                        stack.Add(new Scalar(Local(ins.A)));
                        ip++;
                        break;
                    case Op.Conv when stack.Count > 0 && stack[^1] is Scalar x:
                        stack[^1] = new Scalar(Emit(new StructRun.Step { Kind = StructRun.StepOp.Convert, Code = ins.A, X = x.Temp, Y = ins.B }));
                        ip++;
                        break;
                    case Op.FBinSC or Op.FBinSV when stack.Count > 0 && stack[^1] is Scalar x:
                    {
                        // x op k or x op local, the operation's own instruction skipped
                        int y = ins.Op == Op.FBinSC ? Constant(ins.L) : Local(ins.A & 0xffffff);
                        // FBinSC keeps the operation in A and the constant in L. FBinSV packs both
                        // into A, operation in the top 8 bits and local in the low 24: 0x05000010
                        // is operation 5 with local 16. The unsigned shift keeps an operation of
                        // 128 or more from turning negative.
                        int fused = ins.Op == Op.FBinSC ? ins.A : ins.A >>> 24;
                        stack[^1] = new Scalar(Emit(new StructRun.Step { Kind = StructRun.StepOp.Fused, Code = fused, X = x.Temp, Y = y }));
                        ip += 2;
                        break;
                    }
                    case Op.NegI or Op.NegL or Op.NegF or Op.Not or Op.NotI when stack.Count > 0 && stack[^1] is Scalar x:
                        stack[^1] = new Scalar(Emit(new StructRun.Step { Kind = StructRun.StepOp.Unary, Op = ins.Op, X = x.Temp }));
                        ip++;
                        break;
                    // Only operations that cannot fail are admitted, since a run has no way to
                    // stop part-way once its boxes are found. The lower stack entry is the left
                    // operand, which matters for subtraction and division.
                    case var op when LeafProgram.CannotFail(op) && stack.Count > 1 && stack[^2] is Scalar x && stack[^1] is Scalar y:
                        stack.RemoveAt(stack.Count - 1);
                        stack[^1] = new Scalar(Binary(op, x.Temp, y.Temp));
                        ip++;
                        break;
                    case Op.NewInit or Op.NewInitInto or Op.NewInitArg when ins.O is InitSite init && stack.Count >= ins.A:
                        New(init, ins.A, stack);
                        ip++;
                        break;
                    case Op.CallLeaf or Op.CallLeafChain or Op.CallLeafStore when ins.O is ScriptMethod m && ins.A == m.ParameterCount && stack.Count >= ins.A:
                        Call(m, stack);
                        // A call counts twice in dispatches, once as an instruction and once here,
                        // because the run also saves the work inside the leaf. Two loads, a call
                        // and a store give 4 + 1 = 5.
                        calls++;
                        ip++;
                        break;
                    case Op.StFldInto when ins.O is ScriptField f && stack.Count >= 2 && stack[^2] is InPlace owner && owner.Type == f.DeclaringType
                        && f.FieldType is ScriptType ft && Fusion.IsFlatStruct(ft):
                    {
                        var v = stack[^1];
                        stack.RemoveRange(stack.Count - 2, 2);
                        StoreStruct(BoxOf(StructRun.BoxKind.Field, owner.Box, f.Index, ft), ft, v);
                        ip++;
                        break;
                    }
                    case Op.StFldNum when ins.O is ScriptField f && IsNumber(f.FieldType) && stack.Count >= 2 && stack[^2] is InPlace owner
                        && owner.Type == f.DeclaringType && stack[^1] is Scalar v:
                        stack.RemoveRange(stack.Count - 2, 2);
                        _stores.Add((v.Temp, Field(owner.Box, f.Index)));
                        ip++;
                        break;
                    case Op.StVarInto when ins.O is ScriptType lt && (Fusion.IsFlatStruct(lt) || NumbersDeep(lt)) && stack.Count >= 1:
                    {
                        var v = stack[^1];
                        stack.RemoveAt(stack.Count - 1);
                        StoreStruct(BoxOf(StructRun.BoxKind.Local, ins.A, 0, lt), lt, v);
                        ip++;
                        break;
                    }
                    // This one instruction is a whole statement, read, operate and write back,
                    // hence the empty stack. The inner part packs the operation into the top 8
                    // bits of A and the field into the low 24, so 0x07000002 is operation 7 on
                    // field 2. A negative B means the right operand is the constant in L,
                    // otherwise it is local B.
                    case Op.FElemFldUpdate when stack.Count == 0 && ins.O is FieldPathUpdate path && path.Outer.FieldType is ScriptType inner:
                    {
                        int e = BoxOf(StructRun.BoxKind.Element, ins.A, ins.B, path.Outer.DeclaringType);
                        int box = BoxOf(StructRun.BoxKind.Field, e, path.Outer.Index, inner);
                        ref readonly var u = ref path.Inner;
                        int field = u.A & 0xffffff;
                        int x = Load(box, field);
                        int y = u.B < 0 ? Constant(u.L) : Local(u.B);
                        int t = Binary((Op)(u.A >>> 24), x, y);
                        _stores.Add((t, Field(box, field)));
                        ip += 10;
                        break;
                    }
                    default:
                        // Caught below, so an unknown instruction merely ends the run at the last
                        // whole statement.
                        throw new Refused(false);
                }
                if (_stores.Count > 0)
                {
                    // A statement's loads all run before its stores, so a store ends it.
                    if (stack.Count > 0 || _boxes.Count > StructStatements.MaxBoxes) break;
                    // Reached only with an empty stack and no more than MaxBoxes boxes. A value
                    // left on the stack could be a field operand, which would be read after the
                    // store instead of before it. The position, count and boxes noted next are
                    // what the walk falls back to if the following statement is refused.
                    EndStatement();
                    (end, done, doneBoxes) = (ip, steps + calls, _boxes.Count);
                }
            }
        }
        catch (Refused r) when (!r.NotReady)
        {
        }
        dispatches = done;
        if (_statements.Count > 0 && end < 0) _statements.Clear();
        // Boxes found only by an unfinished statement are dropped, or the run would look up
        // structs it does not use. They are all at the tail, so the indices packed into finished
        // statements stay valid. With no finished statement the list empties and -1 is returned.
        _boxes.RemoveRange(doneBoxes, _boxes.Count - doneBoxes);
        return end;
    }

    public StructRun Result(int end)
    {
        var steps = new List<StructRun.Step>();
        // Box steps come first and in list order. A field box is registered after the box that
        // owns it, so its owner has been found by the time its own step runs.
        for (int i = 0; i < _boxes.Count; i++)
        {
            var b = _boxes[i];
            var kind = b.Kind switch
            {
                StructRun.BoxKind.Element => StructRun.StepOp.ElementBox,
                StructRun.BoxKind.Local => StructRun.StepOp.LocalBox,
                _ => StructRun.StepOp.FieldBox,
            };
            steps.Add(new StructRun.Step
            {
                Kind = kind, Dst = i, X = b.A, Y = b.B, Type = b.Type,
                BoxClass = ScriptObject.MethodTableOf(b.Type.CreateObject()),
                FieldRef = ScriptObject.StorageOffset + b.B * RawLayout.SlotSize + RawLayout.SlotRef,
            });
        }
        // Each statement is fused on its own, so a product is never joined to a sum of another
        // statement. This comes before ResolveOperands because FuseProducts compares tagged
        // operands.
        foreach (var s in _statements) steps.AddRange(FuseProducts(s.Steps));
        var all = steps.ToArray();
        StructRun.ResolveOperands(all);
        var run = new StructRun { Steps = all, Boxes = _boxes.Count, Constants = [.. _constants], Temps = _temps, End = end, LoopStep = LoopBack(end) };
        run.ElementWise = ElementWiseRun.Of(run, _boxes);
        return run;
    }

    // A product whose only use is the right operand of a sum or difference right after it (only
    // temps written in between, or fields it does not read) is computed by that step.
    private List<StructRun.Step> FuseProducts(StructRun.Step[] statement)
    {
        var steps = new List<StructRun.Step>(statement);
        for (int j = 0; j < steps.Count; j++)
        {
            var sum = steps[j];
            bool single = sum.Kind is StructRun.StepOp.AddF4 or StructRun.StepOp.SubF4;
            if (!single && sum.Kind is not (StructRun.StepOp.AddF or StructRun.StepOp.SubF)) continue;
            if ((sum.Y & 3) != StructRun.TempTag) continue;
            // Emit gives each temp a single writer, so the first match is the step that made the
            // value. A single-precision sum accepts only a single-precision product, and likewise
            // for double.
            int i = steps.FindIndex(0, j, st => st.Dst == sum.Y);
            if (i < 0 || steps[i].Kind != (single ? StructRun.StepOp.MulF4 : StructRun.StepOp.MulF)) continue;
            int uses = 0;
            foreach (var st in steps)
            {
                if (st.X == sum.Y) uses++;
                // Y of a Convert is a raw number from the instruction, not an operand, and could
                // equal a tagged operand by chance. A sum of a product with itself counts two uses
                // and is left alone.
                if (st.Kind != StructRun.StepOp.Convert && st.Y == sum.Y) uses++;
                if (st.Kind is (StructRun.StepOp.AddMulF4 or StructRun.StepOp.SubMulF4 or StructRun.StepOp.AddMulF or StructRun.StepOp.SubMulF) && st.Z == sum.Y) uses++;
            }
            var product = steps[i];
            bool clear = uses == 1;
            // Fusing moves the product's reads down to the sum, so no step in between may write a
            // field or local that the product reads.
            for (int k = i + 1; k < j && clear; k++)
                clear = (steps[k].Dst & 3) == StructRun.TempTag || !MayAlias(product.X, steps[k].Dst) && !MayAlias(product.Y, steps[k].Dst);
            if (!clear) continue;
            sum.Kind = sum.Kind switch
            {
                StructRun.StepOp.AddF4 => StructRun.StepOp.AddMulF4,
                StructRun.StepOp.SubF4 => StructRun.StepOp.SubMulF4,
                StructRun.StepOp.AddF => StructRun.StepOp.AddMulF,
                _ => StructRun.StepOp.SubMulF,
            };
            // X stays the left side, and Y and Z become the factors: t0 = a * b; t1 = c + t0
            // becomes t1 = c + a * b. Removing the product shifts the sum down one place, and
            // stepping j back keeps the next step from being skipped.
            sum.Y = product.X;
            sum.Z = product.Y;
            steps[j] = sum;
            steps.RemoveAt(i);
            j--;
        }
        return steps;
    }

    // `i += k; if (i < a.Length) goto start;` right after the run, with i not written inside it.
    private Instr? LoopBack(int end)
    {
        // Null means the run does not step the loop itself, which is also the answer when the run
        // reaches the end of the code.
        if (end >= code.Length || code[end] is not { Op: Op.FStepBrLen } step) return null;
        int start = _start;
        return step.A == start && !_storedLocals.Contains(step.B & 0xffffff) ? step : null;
    }

    // The statement's stores, after its operations. A field read after a store to a field that
    // may be the same (the same field of a box of the same type) is read before the stores; a
    // store of a value computed once is folded into its operation when nothing after that
    // reads a field the store may change.
    private void EndStatement()
    {
        // This is the same list object as _stores, so the values replaced below are also the ones
        // Uses counts.
        var stores = _stores;
        for (int i = 0; i < stores.Count; i++)
        {
            var v = stores[i].Value;
            bool early = false;
            // For v = new V(v.Y, v.X), the first store writes X and the second still needs the old
            // X. X is therefore copied to a temp first, giving t0 = X; X = Y; Y = t0.
            for (int j = 0; j < i && !early; j++) early = MayAlias(v, stores[j].Target);
            if (early) stores[i] = (Emit(new StructRun.Step { Kind = StructRun.StepOp.Copy, X = v }), stores[i].Target);
        }
        // Taken after the early copies were added, so they too are candidates for folding.
        int opsEnd = _steps.Count;
        var folded = new bool[stores.Count];
        for (int i = 0; i < stores.Count; i++)
        {
            int v = stores[i].Value, target = stores[i].Target;
            if ((v & 3) != StructRun.TempTag) continue;
            // Folding makes the operation write the target directly, which moves the write up to
            // the operation's place. For p.X = p.X + k nothing reads X afterwards, so one step
            // remains. For v = new V(v.Y * k, v.X * k) the first product cannot write X, since the
            // second still reads it, but the second can write Y directly.
            int at = _steps.FindIndex(0, opsEnd, st => st.Dst == v);
            if (at < 0 || Uses(v) != 1) continue;
            bool clear = true;
            for (int j = at + 1; j < opsEnd && clear; j++)
                clear = !MayAlias(_steps[j].X, target) && !(_steps[j].Kind != StructRun.StepOp.Convert && MayAlias(_steps[j].Y, target));
            for (int j = 0; j < stores.Count && clear; j++)
                clear = j == i || folded[j] || !MayAlias(stores[j].Value, target);
            if (!clear) continue;
            var st = _steps[at];
            st.Dst = target;
            _steps[at] = st;
            folded[i] = true;
        }
        for (int i = 0; i < stores.Count; i++)
            if (!folded[i]) _steps.Add(new StructRun.Step { Kind = StructRun.StepOp.Copy, Dst = stores[i].Target, X = stores[i].Value });
        _statements.Add(new StructRun.Statement { Steps = [.. _steps] });
        _steps = [];
        _stores = [];
    }

    /// <summary>
    /// Counts reads by the current statement's operations and its waiting stores. Z needs no check,
    /// because steps that use it are created only later, by FuseProducts.
    /// </summary>
    private int Uses(int temp)
    {
        int n = 0;
        foreach (var st in _steps)
        {
            if (st.X == temp) n++;
            if (st.Kind != StructRun.StepOp.Convert && st.Y == temp) n++;
        }
        foreach (var w in _stores)
            if (w.Value == temp) n++;
        return n;
    }

    /// <summary>
    /// Box 2, field 3 packs to 2 &lt;&lt; 16 | 3 = 131075 before the tag goes into the low two
    /// bits. MayAlias unpacks this layout, so the two must change together, and a field index must
    /// stay below 65536.
    /// </summary>
    private static int Field(int box, int field) => StructRun.Operand(StructRun.FieldTag, box << 16 | field);

    // Whether operand x may read the field or number local operand target names.
    private bool MayAlias(int x, int target)
    {
        if ((target & 3) == StructRun.LocalTag) return x == target;
        if ((x & 3) != StructRun.FieldTag) return false;
        int a = x >> 2, b = target >> 2;
        // Different field indices or struct types cannot be the same location. Two elements found
        // through different locals can be, so they are taken to overlap.
        if ((a & 0xffff) != (b & 0xffff) || _boxes[a >> 16].Type != _boxes[b >> 16].Type) return false;
        // A struct local owns its box (and its struct fields' boxes): no other local's or element's.
        var (ra, rb) = (_boxes[Root(a >> 16)], _boxes[Root(b >> 16)]);
        // Within one local the answer errs towards true: line.A.X and line.B.X share root, type
        // and field index and count as overlapping, which costs a copy but never gives a wrong
        // value.
        if (ra.Kind == StructRun.BoxKind.Local || rb.Kind == StructRun.BoxKind.Local) return ra.Kind == rb.Kind && ra.A == rb.A;
        return true;
    }

    /// <summary>
    /// A of a field box is its owner's index, which is lower than its own, so the climb ends at an
    /// element or local box.
    /// </summary>
    private int Root(int box)
    {
        while (_boxes[box].Kind == StructRun.BoxKind.Field) box = _boxes[box].A;
        return box;
    }

    private int BoxOf(StructRun.BoxKind kind, int a, int b, ScriptType type)
    {
        // An element whose index local was stored by an earlier statement is refused, as the
        // lookup before the run would use the value from before that store.
        if (type.Kind != SlotKind.Struct || kind == StructRun.BoxKind.Element && _storedLocals.Contains(b)) throw new Refused(false);
        for (int i = 0; i < _boxes.Count; i++)
            if (_boxes[i].Kind == kind && _boxes[i].A == a && _boxes[i].B == b)
                return _boxes[i].Type == type ? i : throw new Refused(false);
        _boxes.Add(new StructRun.Box { Kind = kind, A = a, B = b, Type = type });
        return _boxes.Count - 1;
    }

    /// <summary>
    /// Emits no step: a number field becomes an operand read at its use, and a struct field becomes
    /// another box. A field whose type does not fit the instruction refuses the statement.
    /// </summary>
    private Value FieldOf(int owner, ScriptField f, bool number)
    {
        if (number) return IsNumber(f.FieldType) ? new Scalar(Load(owner, f.Index)) : throw new Refused(false);
        if (f.FieldType is not ScriptType { Kind: SlotKind.Struct } ft) throw new Refused(false);
        return new InPlace(BoxOf(StructRun.BoxKind.Field, owner, f.Index, ft), ft);
    }

    private static bool IsNumber(VType t) => t is not PointerVType && t.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8;

    // A struct moved whole by its number fields: every slot is one number field.
    private static bool NumbersOnly(ScriptType t) =>
        t.InstanceFields.Count == SlotCount(t) && t.InstanceFields.All(f => IsNumber(f.FieldType));

    private int Constant(long bits)
    {
        // Equal bit patterns share one entry, so equal constants always give the same operand.
        int i = _constants.IndexOf(bits);
        if (i < 0)
        {
            _constants.Add(bits);
            i = _constants.Count - 1;
        }
        return StructRun.Operand(StructRun.ConstantTag, i);
    }

    // A number local read where it is used: a store to one is a statement's store.
    private static int Local(int offset) => StructRun.Operand(StructRun.LocalTag, offset);

    // A field read where it is used: a statement's stores come after its operations.
    private static int Load(int box, int field) => Field(box, field);

    private int Binary(Op op, int x, int y)
    {
        // FuseProducts recognises only these dedicated add, subtract and multiply kinds; an
        // operation left as the general Binary kind is never fused.
        var kind = op switch
        {
            Op.AddF4 => StructRun.StepOp.AddF4,
            Op.SubF4 => StructRun.StepOp.SubF4,
            Op.MulF4 => StructRun.StepOp.MulF4,
            Op.DivF4 => StructRun.StepOp.DivF4,
            Op.AddF => StructRun.StepOp.AddF,
            Op.SubF => StructRun.StepOp.SubF,
            Op.MulF => StructRun.StepOp.MulF,
            Op.DivF => StructRun.StepOp.DivF,
            _ => StructRun.StepOp.Binary,
        };
        return Emit(new StructRun.Step { Kind = kind, Op = op, X = x, Y = y });
    }

    private int Emit(StructRun.Step s)
    {
        // Every step gets a fresh temp, so a temp has exactly one writer. The searches by Dst in
        // EndStatement and FuseProducts depend on that.
        s.Dst = StructRun.Operand(StructRun.TempTag, _temps++);
        _steps.Add(s);
        return s.Dst;
    }

    // The field temps of a struct value (a box read in place is read field by field).
    private int[] FieldsOf(Value v, ScriptType type)
    {
        switch (v)
        {
            case Made made when made.Type == type:
                return made.Fields;
            case InPlace p when p.Type == type && NumbersOnly(type):
            {
                // NumbersOnly guarantees that each slot is a number field, which is why the slot
                // number can serve as the field index.
                var fields = new int[SlotCount(type)];
                for (int i = 0; i < fields.Length; i++) fields[i] = Load(p.Box, i);
                return fields;
            }
            default:
                throw new Refused(false);
        }
    }

    /// <summary>
    /// Counts slots by creating an instance of the type, so every call allocates an object.
    /// </summary>
    private static int SlotCount(ScriptType t) => t.CreateObject().Fields.Length;

    private void StoreStruct(int box, ScriptType type, Value v)
    {
        // A shape-only walk has no real operands, so one placeholder store is added to tell Walk
        // that the statement is complete. Whether the value's type matches is tested only by the
        // building walk.
        if (leaves == null)
        {
            if (!NumbersOnly(type) && v is not InPlace) throw new Refused(false);
            _stores.Add(default);
            return;
        }
        if (!NumbersOnly(type))
        {
            if (v is not InPlace p || p.Type != type || !NumbersDeep(type)) throw new Refused(false);
            CopyDeep(p.Box, box, type);
            return;
        }
        var fields = FieldsOf(v, type);
        for (int i = 0; i < fields.Length; i++) _stores.Add((fields[i], Field(box, i)));
    }

    // A struct of number fields and structs of them, copied field by field between boxes read in
    // place (each nested struct's box found in both).
    private void CopyDeep(int from, int to, ScriptType type)
    {
        // Every nested struct registers a box on both sides, and these count towards MaxBoxes.
        // Copying a struct that holds two others takes 2 + 2 * 2 = 6 boxes.
        foreach (var f in type.InstanceFields)
        {
            if (IsNumber(f.FieldType)) _stores.Add((Load(from, f.Index), Field(to, f.Index)));
            else
            {
                var ft = (ScriptType)f.FieldType;
                CopyDeep(BoxOf(StructRun.BoxKind.Field, from, f.Index, ft), BoxOf(StructRun.BoxKind.Field, to, f.Index, ft), ft);
            }
        }
    }

    // Every slot one field, a number or a struct of the same kind.
    private static bool NumbersDeep(ScriptType t) =>
        t.InstanceFields.Count == SlotCount(t)
        && t.InstanceFields.All(f => IsNumber(f.FieldType) || f.FieldType is ScriptType { Kind: SlotKind.Struct } ft && ft != t && NumbersDeep(ft));

    // `new S(...)` of a constructor that only stores its number parameters.
    private void New(InitSite init, int argc, List<Value> stack)
    {
        var st = init.Constructor.DeclaringType;
        var args = stack.GetRange(stack.Count - argc, argc);
        stack.RemoveRange(stack.Count - argc, argc);
        if (st.Kind != SlotKind.Struct || args.Any(a => a is not Scalar)) throw new Refused(false);
        if (leaves == null)
        {
            stack.Add(new Made([], st));
            return;
        }
        if (!NumbersOnly(st)) throw new Refused(false);
        // The run never calls the constructor, so it cannot set off the type's initialisation;
        // that must already have happened. As this can change, the refusal is marked as one that
        // may succeed later.
        if (!st.TypeInitDone) throw new Refused(true);
        var fields = new int[SlotCount(st)];
        // Slots the constructor does not store to read as zero. With two slots and init.Fields of
        // [1, -1], arguments a and b give [0, a], and b is dropped.
        Array.Fill(fields, Constant(0));
        for (int k = 0; k < argc; k++)
            if (init.Fields[k] >= 0) fields[init.Fields[k]] = ((Scalar)args[k]).Temp;
        stack.Add(new Made(fields, st));
    }

    // A leaf operator's steps over the values on the stack, leaving its result there.
    private void Call(ScriptMethod m, List<Value> stack)
    {
        int argc = m.ParameterCount;
        var args = stack.GetRange(stack.Count - argc, argc);
        stack.RemoveRange(stack.Count - argc, argc);
        for (int i = 0; i < argc; i++)
        {
            // Structs must match the parameter's type exactly, whether read in place or made; a
            // number parameter accepts any scalar.
            bool fits = m.Parameters[i] is ScriptType pt ? args[i] is InPlace ip && ip.Type == pt || args[i] is Made made && made.Type == pt
                : IsNumber(m.Parameters[i]) && args[i] is Scalar;
            if (!fits) throw new Refused(false);
        }
        if (leaves == null)
        {
            // The signature alone decides the result here, because the leaf's program is not asked
            // for until the run is built.
            stack.Add(m.ReturnType is ScriptType rt ? new Made([], rt) : new Scalar(-1));
            return;
        }
        var p = leaves(m) ?? throw new Refused(false);
        var values = new List<int>();
        // Storing to a leaf's local only records which operand it now stands for and emits no
        // step. That holds because temps have one writer and fields change only after the
        // statement's operations. A local read before it is stored gives zero.
        var locals = new Dictionary<int, int>();
        int Operand(in LeafProgram.Step s) => s.Source switch
        {
            LeafProgram.Source.ArgField => args[s.A] is InPlace ip ? Load(ip.Box, s.B)
                : ((Made)args[s.A]).Fields is var fs && s.B < fs.Length ? fs[s.B] : throw new Refused(false),
            LeafProgram.Source.Arg => ((Scalar)args[s.A]).Temp,
            LeafProgram.Source.Local => locals.TryGetValue(s.A, out int t) ? t : Constant(0),
            LeafProgram.Source.Constant => Constant(s.L),
            _ => throw new Refused(false),
        };
        // Replays the leaf's program with operands in place of values. Combine takes its right
        // side straight from the step, while Binary takes both sides from the values list.
        foreach (var s in p.Steps)
        {
            switch (s.Kind)
            {
                case LeafProgram.Kind.Push: values.Add(Operand(in s)); break;
                case LeafProgram.Kind.Combine: values[^1] = Binary(s.Op, values[^1], Operand(in s)); break;
                case LeafProgram.Kind.CombineFused: values[^1] = Emit(new StructRun.Step { Kind = StructRun.StepOp.Fused, Code = s.Code, X = values[^1], Y = Operand(in s) }); break;
                case LeafProgram.Kind.Binary: values[^2] = Binary(s.Op, values[^2], values[^1]); values.RemoveAt(values.Count - 1); break;
                case LeafProgram.Kind.BinaryFused:
                    values[^2] = Emit(new StructRun.Step { Kind = StructRun.StepOp.Fused, Code = s.Code, X = values[^2], Y = values[^1] });
                    values.RemoveAt(values.Count - 1);
                    break;
                case LeafProgram.Kind.Unary: values[^1] = Emit(new StructRun.Step { Kind = StructRun.StepOp.Unary, Op = s.Op, X = values[^1] }); break;
                case LeafProgram.Kind.Convert: values[^1] = Emit(new StructRun.Step { Kind = StructRun.StepOp.Convert, Code = s.A, X = values[^1], Y = s.B }); break;
                case LeafProgram.Kind.StoreLocal: locals[s.A] = values[^1]; values.RemoveAt(values.Count - 1); break;
                case LeafProgram.Kind.Dup: values.Add(values[^1]); break;
                case LeafProgram.Kind.Compare: throw new Refused(false);
                default: values.RemoveAt(values.Count - 1); break;
            }
        }
        if (p.ResultType == null)
        {
            if (values.Count != 1) throw new Refused(false);
            stack.Add(new Scalar(values[0]));
            return;
        }
        // Fields[k] is the slot that receives the k-th value left by the program. A two-field add
        // leaves [t0, t1], and with Fields of [0, 1] the result is made of t0 and t1. A negative
        // entry drops its value.
        var at = p.Result!.Fields;
        if (values.Count != at.Length) throw new Refused(false);
        var fields = new int[SlotCount(p.ResultType)];
        if (!p.WritesEveryField) Array.Fill(fields, Constant(0));
        for (int k = 0; k < at.Length; k++)
            if (at[k] >= 0) fields[at[k]] = values[k];
        stack.Add(new Made(fields, p.ResultType));
    }
}
