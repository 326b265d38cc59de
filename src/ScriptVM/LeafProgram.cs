namespace ScriptVM;

// A static leaf method (LeafMethods) on number fields of flat script structs and numbers, with a
// straight-line body ending in `return new S(...)` or a number, run without a frame: the
// caller's CallLeaf evaluates these steps over the arguments where they lie on its stack. Struct
// operators (a + b, v * k) are the common case; nothing in such a body can fail, call out or
// keep a reference, so the frame it would have had is never observable.
internal sealed class LeafProgram
{
    // Where a step's operand comes from: a number field of a struct argument, a number argument,
    // a local of the method, a constant, or a field of the last argument when that is the result
    // of a chained call (held in the scratch).
    internal enum Source : byte { None, ArgField, Arg, Local, Constant, Chained }

    internal enum Kind : byte { Push, Combine, CombineFused, Binary, Unary, Convert, StoreLocal, Dup, Pop, BinaryFused, Compare }

    internal struct Step
    {
        public Kind Kind;
        public Source Source;
        public Op Op;      // the binary or unary operation
        public int Code;   // the fused operation (Fusion's codes)
        public int A;      // argument or local index; the conversion's target
        public int B;      // field index; the conversion's source
        public long L;     // constant
    }

    private static readonly LeafProgram None = new([], 0, 0, null, null, []);

    private readonly VType[] _parameters;

    private LeafProgram(Step[] steps, int locals, int maxStack, ScriptType? resultType, InitSite? result, VType[] parameters)
    {
        _parameters = parameters;
        Steps = steps;
        Locals = locals;
        MaxStack = maxStack;
        ResultType = resultType;
        Result = result;
        int values = result?.Fields.Length ?? 1;
        Pairs = steps.Length == 2 * values;
        for (int k = 0; Pairs && k < values; k++)
            Pairs = steps[2 * k].Kind == Kind.Push && steps[2 * k + 1].Kind == Kind.Combine;
        if (resultType == null) Chain = ChainOf(steps);
        if (resultType == null && Chain == null) Test = TestOf(steps);
        if (resultType != null && result != null)
        {
            var written = result.Fields.Where(f => f >= 0).Distinct().Count();
            WritesEveryField = written == resultType.CreateObject().Fields.Length;
        }
    }

    // Each value is one operation on two operands: steps are (push, combine) pairs, read without
    // a value stack.
    public bool Pairs { get; }

    // A number result that is one value combined step by step with arguments, fields and
    // constants (x + k, a * 31 + b): its first push, then Combine or CombineFused steps, read
    // without a value stack. Null for any other form.
    public Step[]? Chain { get; }

    private static Step[]? ChainOf(Step[] steps)
    {
        static bool Plain(in Step s) => s.Source is Source.Arg or Source.ArgField or Source.Constant;
        if (steps.Length == 0 || steps[0].Kind != Kind.Push || !Plain(in steps[0])) return null;
        var chain = new List<Step> { steps[0] };
        for (int i = 1; i < steps.Length; i++)
        {
            var s = steps[i];
            if (s.Kind is Kind.Combine or Kind.CombineFused && Plain(in s)) chain.Add(s);
            else if (s.Kind == Kind.Push && Plain(in s) && i + 1 < steps.Length && steps[i + 1].Kind is Kind.Binary or Kind.BinaryFused)
            {
                var op = steps[++i];
                s.Kind = op.Kind == Kind.Binary ? Kind.Combine : Kind.CombineFused;
                s.Op = op.Op;
                s.Code = op.Code;
                chain.Add(s);
            }
            else return null;
        }
        return [.. chain];
    }

    // A predicate that compares two chains (`x == k + f`): both read without a value stack, the
    // comparison's code in Compare. Null for any other form.
    public (Step[] Left, Step[] Right, int Compare)? Test { get; }

    private static (Step[], Step[], int)? TestOf(Step[] steps)
    {
        int n = steps.Length;
        if (n < 3 || steps[n - 1].Kind != Kind.Compare) return null;
        for (int j = 1; j < n - 1; j++)
            if (steps[j].Kind == Kind.Push && ChainOf(steps[..j]) is { } left && ChainOf(steps[j..(n - 1)]) is { } right)
                return (left, right, steps[n - 1].B);
        return null;
    }

    // The constructor's stores cover every field of the result, so a reused box needs no clearing.
    public bool WritesEveryField { get; }

    // The declaring and result types have run their initializers (once seen, for good).
    public bool Ready;

    public Step[] Steps { get; }
    public int Locals { get; }
    public int MaxStack { get; }

    // The struct built from the values left on the stack, or null for a number result.
    public ScriptType? ResultType { get; }
    public InitSite? Result { get; }

    public const int MaxDepth = 16;

    // Where the scratch holds the steps' locals, after the value stack and a chained result.
    public const int LocalBase = 2 * MaxDepth;

    // This program reading its last argument from a chained call's result, or null when the
    // last argument is no struct of at most MaxDepth fields.
    public LeafProgram? Chained
    {
        get
        {
            var c = _chained ??= MakeChained() ?? None;
            return ReferenceEquals(c, None) ? null : c;
        }
    }

    private LeafProgram? _chained;

    private LeafProgram? MakeChained()
    {
        var ps = _parameters;
        if (ps.Length == 0 || ps[^1] is not ScriptType { Kind: SlotKind.Struct } last || last.CreateObject().Fields.Length > MaxDepth) return null;
        int arg = ps.Length - 1;
        var steps = (Step[])Steps.Clone();
        for (int k = 0; k < steps.Length; k++)
            if (steps[k].Source == Source.ArgField && steps[k].A == arg) steps[k].Source = Source.Chained;
        return new LeafProgram(steps, Locals, MaxStack, ResultType, Result, _parameters) { Ready = true };
    }

    // Calls whose target qualifies by its signature are marked CallLeaf (B = 2 for one whose struct
    // result is only copied out or read), CallLeafStore when that store comes right after; the
    // body is checked when the call first runs.
    public static void Mark(Instr[] code, bool[] edge)
    {
        for (int i = 0; i < code.Length; i++)
        {
            ref var c = ref code[i];
            if (c.Op is not (Op.Call or Op.CallInto) || c.O is not ScriptMethod m || m.HasThis || !Qualifies(m)) continue;
            c.B = c.Op == Op.CallInto ? 2 : 0;
            c.Op = Op.CallLeaf;
            if (c.B == 2 && i + 1 < code.Length && !edge[i + 1] && code[i + 1] is var store
                && (store is { Op: Op.StVarInto, O: VType t } && t == m.ReturnType || store is { Op: Op.StFldInto, O: ScriptField f } && f.FieldType == m.ReturnType))
                c.Op = Op.CallLeafStore;
            // B = 3: a struct result the frame returns right after, which a CallInto caller only copies out or reads
            else if (c.B == 0 && i + 1 < code.Length && !edge[i + 1] && code[i + 1] is { Op: Op.Ret, A: 1 } && m.ReturnType is ScriptType { Kind: SlotKind.Struct })
                c.B = 3;
        }
        // A struct result that is the last argument of the leaf call right after it.
        for (int i = 0; i + 1 < code.Length; i++)
        {
            if (code[i] is { Op: Op.CallLeaf, B: 2, O: ScriptMethod m } && m.ReturnType is ScriptType { Kind: SlotKind.Struct } && !edge[i + 1]
                && code[i + 1] is { Op: Op.CallLeaf or Op.CallLeafStore, O: ScriptMethod next } && next.ParameterCount > 0 && next.Parameters[^1] == m.ReturnType
                && (code[i + 1].Op == Op.CallLeaf || !edge[i + 2]))
                code[i].Op = Op.CallLeafChain;
        }
    }

    private static bool Qualifies(ScriptMethod m)
    {
        if (m.IsGenericDefinition || !(Fusion.IsFlatStruct(m.ReturnType) || IsNumber(m.ReturnType))) return false;
        foreach (var p in m.Parameters)
            if (!Fusion.IsFlatStruct(p) && !IsNumber(p)) return false;
        return LeafMethods.IsLeaf(m.Definition);
    }

    private static bool IsNumber(VType t) => t is not PointerVType && t.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.I or SlotKind.R4 or SlotKind.R8;

    // The target of a delegate called from script, run without a frame when its body is a
    // number computation over number arguments and its closure's number fields: a static
    // method or an instance method of a class. Checked once per method.
    public static LeafProgram? ForDelegate(ScriptMethod m)
    {
        if (m.DelegateLeaf == 0)
        {
            bool fits = !m.IsGenericDefinition && m.GenericArguments == null && IsNumber(m.ReturnType)
                && !(m.HasThis && m.DeclaringType.IsValueKind) && m.Parameters.All(IsNumber) && Of(m) is { ResultType: null };
            m.DelegateLeaf = fits ? (byte)2 : (byte)1;
        }
        return m.DelegateLeaf == 2 ? m.LeafForm : null;
    }

    // The method's program, made once; null when its body has a form the steps do not cover.
    public static LeafProgram? Of(ScriptMethod m)
    {
        var p = m.LeafForm;
        if (p == null)
        {
            p = Compile(m) ?? None;
            m.LeafForm = p;
        }
        return ReferenceEquals(p, None) ? null : p;
    }

    private static LeafProgram? Compile(ScriptMethod m)
    {
        var body = m.Body;
        if (body.Regions.Length > 0) return null;
        var code = body.Code;
        int argc = body.ArgCount;
        var steps = new List<Step>();
        int depth = 0, max = 0;

        // An instance method's `this` (a delegate's closure) is argument 0 and no number.
        int self = m.HasThis ? 1 : 0;

        bool Var(int v, out Source s, out int index)
        {
            s = v < argc ? Source.Arg : Source.Local;
            index = v < argc ? v : v - argc;
            if (v < argc) return v >= self && IsNumber(m.Parameters[v - self]);
            return index < body.LocalCount && IsNumber(body.LocalTypes[index]);
        }

        void Push(Step s)
        {
            steps.Add(s);
            max = Math.Max(max, ++depth);
        }

        for (int i = 0; i < code.Length; i++)
        {
            var ins = code[i];
            switch (ins.Op)
            {
                case Op.Nop:
                    break;
                case Op.LdVarVal when ins.A < argc && i + 1 < code.Length && code[i + 1].Op == Op.LdFldNum:
                    Push(new Step { Kind = Kind.Push, Source = Source.ArgField, A = ins.A, B = code[i + 1].A });
                    i++;
                    break;
                case Op.FLdVarFldNum2 when ins.A < argc && ins.B == 2:
                    Push(new Step { Kind = Kind.Push, Source = Source.ArgField, A = ins.A, B = (int)ins.L });
                    i++;
                    break;
                // A closure's number field (its object is never null: the delegate call checks).
                case Op.FLdVarFldNum when self == 1 && ins.A == 0 && i + 1 < code.Length && code[i + 1].Op == Op.LdFldNum:
                    Push(new Step { Kind = Kind.Push, Source = Source.ArgField, A = 0, B = ins.B });
                    i++;
                    break;
                // Its first load; the second is read as the instruction after it.
                case Op.FLdVar2:
                    if (!Var(ins.A, out var first, out int fa2)) return null;
                    Push(new Step { Kind = Kind.Push, Source = first, A = fa2 });
                    break;
                case Op.LdVarN:
                    if (!Var(ins.A, out var src, out int at)) return null;
                    Push(new Step { Kind = Kind.Push, Source = src, A = at });
                    break;
                case Op.FLdVar2N:
                    if (!Var(ins.A, out var s1, out int a1) || !Var(ins.B, out var s2, out int a2)) return null;
                    Push(new Step { Kind = Kind.Push, Source = s1, A = a1 });
                    Push(new Step { Kind = Kind.Push, Source = s2, A = a2 });
                    i++;
                    break;
                case Op.StVarN:
                    if (ins.A < argc || !Var(ins.A, out _, out int local)) return null;
                    steps.Add(new Step { Kind = Kind.StoreLocal, A = local });
                    depth--;
                    break;
                case Op.LdcI: case Op.LdcR:
                    Push(new Step { Kind = Kind.Push, Source = Source.Constant, L = ins.L });
                    break;
                case Op.FBinSC:
                    if (depth < 1) return null;
                    steps.Add(new Step { Kind = Kind.CombineFused, Source = Source.Constant, Code = ins.A, L = ins.L });
                    i++;
                    break;
                case Op.FBinSV:
                    if (depth < 1 || !Var(ins.A & 0xffffff, out var sv, out int av)) return null;
                    steps.Add(new Step { Kind = Kind.CombineFused, Source = sv, Code = ins.A >>> 24, A = av });
                    i++;
                    break;
                // A fused run replaces only its first instruction; the rest stay in place, so a run
                // that starts with a local's load is read as that load.
                case Op.FBinVV or Op.FBinVC or Op.FBinVVSt or Op.FBinVCSt or Op.FBinVVC or Op.FBinVCCall or Op.FBinVBinSt:
                    if (!Var(ins.A & 0xffffff, out var fs, out int fa)) return null;
                    Push(new Step { Kind = Kind.Push, Source = fs, A = fa });
                    break;
                case Op.FRetVarN:
                    if (!Var(ins.A, out var rs, out int ra)) return null;
                    Push(new Step { Kind = Kind.Push, Source = rs, A = ra });
                    break;
                case Op.FBinRetN:
                    if (depth < 2) return null;
                    steps.Add(new Step { Kind = Kind.BinaryFused, Code = ins.A });
                    depth--;
                    break;
                // A number comparison's 0 or 1 (B holds its code and domain).
                case Op.Cmp when (ins.B & 3) != CmpDomain.Ref:
                    if (depth < 2) return null;
                    steps.Add(new Step { Kind = Kind.Compare, B = ins.B });
                    depth--;
                    break;
                case Op.Dup:
                    if (depth < 1) return null;
                    Push(new Step { Kind = Kind.Dup });
                    break;
                case Op.Pop:
                    steps.Add(new Step { Kind = Kind.Pop });
                    depth--;
                    break;
                case Op.Conv:
                    steps.Add(new Step { Kind = Kind.Convert, A = ins.A, B = ins.B });
                    break;
                case Op.NegI: case Op.NegL: case Op.NegF: case Op.Not: case Op.NotI:
                    steps.Add(new Step { Kind = Kind.Unary, Op = ins.Op });
                    break;
                case var op when CannotFail(op):
                    if (depth < 2) return null;
                    steps.Add(new Step { Kind = Kind.Binary, Op = op });
                    depth--;
                    break;
                case Op.NewInit or Op.NewInitRet when i + 1 < code.Length && code[i + 1].Op == Op.Ret && code[i + 1].A == 1:
                {
                    var init = (InitSite)ins.O!;
                    var st = init.Constructor.DeclaringType;
                    if (st != m.ReturnType || depth != ins.A || max > MaxDepth) return null;
                    foreach (var p in init.Constructor.Parameters)
                        if (!IsNumber(p)) return null;
                    return new LeafProgram(Fold(steps), body.LocalCount, max, st, init, m.Parameters);
                }
                case Op.RetN:
                    if (!IsNumber(m.ReturnType) || depth != 1 || max > MaxDepth) return null;
                    return new LeafProgram(Fold(steps), body.LocalCount, max, null, null, m.Parameters);
                default:
                    return null;
            }
            if (depth < 0) return null;
        }
        return null;
    }

    // A push right before a binary operation becomes that operation's second operand.
    private static Step[] Fold(List<Step> steps)
    {
        var folded = new List<Step>(steps.Count);
        for (int i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            if (s.Kind == Kind.Push && i + 1 < steps.Count && steps[i + 1].Kind == Kind.Binary && folded.Count > 0)
            {
                s.Kind = Kind.Combine;
                s.Op = steps[i + 1].Op;
                i++;
            }
            folded.Add(s);
        }
        return [.. folded];
    }

    // The binary operations that cannot fail (integer division can, so it is left to a real frame).
    public static bool CannotFail(Op op) => op is Op.AddI or Op.SubI or Op.MulI or Op.ShlI or Op.ShrI or Op.ShrUnI
        or Op.AddL or Op.SubL or Op.MulL or Op.ShlL or Op.ShrL or Op.ShrUnL
        or Op.AddF or Op.SubF or Op.MulF or Op.DivF or Op.RemF
        or Op.AddF4 or Op.SubF4 or Op.MulF4 or Op.DivF4 or Op.RemF4
        or Op.And or Op.Or or Op.Xor;

    // The loop's arithmetic on Bits, operation for operation.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static long Binary(Op op, long x, long y)
    {
        switch (op)
        {
            case Op.AddF4: return F((float)D(x) + (float)D(y));
            case Op.SubF4: return F((float)D(x) - (float)D(y));
            case Op.MulF4: return F((float)D(x) * (float)D(y));
            case Op.DivF4: return F((float)D(x) / (float)D(y));
            case Op.RemF4: return F((float)D(x) % (float)D(y));
            case Op.AddF: return F(D(x) + D(y));
            case Op.SubF: return F(D(x) - D(y));
            case Op.MulF: return F(D(x) * D(y));
            case Op.DivF: return F(D(x) / D(y));
            case Op.RemF: return F(D(x) % D(y));
            case Op.AddI: return (int)x + (int)y;
            case Op.SubI: return (int)x - (int)y;
            case Op.MulI: return (int)x * (int)y;
            case Op.ShlI: return (int)x << (int)y;
            case Op.ShrI: return (int)x >> (int)y;
            case Op.ShrUnI: return (int)((uint)x >> (int)y);
            case Op.AddL: return x + y;
            case Op.SubL: return x - y;
            case Op.MulL: return x * y;
            case Op.ShlL: return x << (int)y;
            case Op.ShrL: return x >> (int)y;
            case Op.ShrUnL: return (long)((ulong)x >> (int)y);
            case Op.And: return x & y;
            case Op.Or: return x | y;
            default: return x ^ y;
        }
    }

    public static long Unary(Op op, long x) => op switch
    {
        Op.NegI => -(int)x,
        Op.NegL => -x,
        Op.NegF => F(-D(x)),
        Op.Not => ~x,
        _ => ~(int)x,
    };

    private static double D(long bits) => BitConverter.Int64BitsToDouble(bits);
    private static long F(double d) => BitConverter.DoubleToInt64Bits(d);
}
