namespace ScriptVM;

// Finds the loops WalkLoop covers, in unfused code: `br test; body; n = n.Next; test: ldloc n;
// brtrue body`, with Next a field of n's own script class, the body straight-line integer code
// over n's number fields, number locals and constants, and nothing else branching into the loop.
// Turns the `br` into FWalkLoop.
internal static class WalkLoops
{
    public static void Mark(Instr[] code, ExceptionRegion[] regions)
    {
        int[]? entries = null;
        var edge = Fusion.RegionEdges(code.Length, regions);
        for (int b = 0; b < code.Length; b++)
        {
            if (code[b].Op != Op.Br || code[b].A <= b + 4) continue;
            int test = code[b].A, end = test + 1;
            if (end >= code.Length || code[test] is not { Op: Op.LdVar } walker || walker.O is PointerVType
                || code[end].Op != Op.BrTrueRef || code[end].A != b + 1) continue;
            // n = n.Next just before the test
            if (code[test - 3] is not { Op: Op.LdVar } from || from.A != walker.A || code[test - 1] is not { Op: Op.StVar } to
                || to.A != walker.A || code[test - 2] is not { Op: Op.LdFld, O: ScriptField next }
                || next.FieldType != next.DeclaringType) continue;
            if (!NumberLoops.IsClosed(code, regions, edge, ref entries, b, test, end)) continue;
            if (Build(code, b + 1, test - 3, walker.A, next, test) is { } loop)
                code[b] = new Instr { Op = Op.FWalkLoop, A = test, B = end + 1, O = loop };
        }
    }

    private static WalkLoop? Build(Instr[] code, int body, int step, int walker, ScriptField next, int test)
    {
        if (Body(code, body, step, next.DeclaringType, new NodeLoad(walker)) is not { } b) return null;
        return new WalkLoop(b.Steps, b.Type, walker, code[step + 1].A, b.Locals, b.Stored, b.Constants, b.ConstantRegisters, test);
    }

    // What pushes the node in a body: a load of the walker local, or (List >= 0) a list's element
    // at the counter local, `ldloc list; ldloc counter; call get_Item`, before any store to it;
    // Pushed: the body starts with the node pushed.
    internal readonly record struct NodeLoad(int Walker, int List = -1, int Counter = -1, bool Pushed = false);

    // The register steps of straight-line integer code in code[body..end) over the node's number
    // fields, number locals and constants; null for anything else. Type is the node's class, or
    // null to take it from the first field the code names. A counter gets a register of its own.
    internal static WalkBody? Body(Instr[] code, int body, int end, ScriptType? type, NodeLoad node)
    {
        var steps = new List<WalkLoop.Step>();
        var stack = new List<int>(); // registers; Node for the walker itself
        var locals = new Dictionary<int, int>();
        var stored = new HashSet<int>();
        var constants = new Dictionary<long, int>();
        int count = 0;
        const int Node = -1;
        int New() => count++;
        int Top() => stack.Count > 0 ? stack[^1] : -2;
        int Pop() { int v = stack[^1]; stack.RemoveAt(stack.Count - 1); return v; }
        var temps = new HashSet<int>();
        int Temp() { int t = New(); temps.Add(t); return t; }
        bool Field(ScriptField f)
        {
            type ??= f.DeclaringType.IsValueKind ? null : f.DeclaringType;
            return type != null && Owns(type, f);
        }
        int walker = node.Walker;
        if (node.Counter >= 0) locals[node.Counter] = New();
        if (node.Pushed) stack.Add(Node);
        bool elements = false;
        for (int k = body; k < end; k++)
        {
            var ins = code[k];
            if (node.List >= 0 && IsElement(code, k, end, node))
            {
                if (stored.Contains(node.Counter)) return null;
                stack.Add(Node);
                elements = true;
                k += 2;
                continue;
            }
            switch (ins.Op)
            {
                case Op.Nop:
                    continue;
                case Op.LdVar when ins.A == walker:
                    stack.Add(Node);
                    continue;
                // a list's element kept in a local (`var e = list[i];`), read only after the store
                case Op.StVar when node.List >= 0 && Top() == Node && (walker < 0 || ins.A == walker) && ins.A != node.List:
                    Pop();
                    walker = ins.A;
                    continue;
                case Op.LdVarN when ins.O is not PointerVType && ins.A != walker:
                    if (!locals.TryGetValue(ins.A, out int l)) locals[ins.A] = l = New();
                    stack.Add(l);
                    continue;
                case Op.StVarN when ins.O is not PointerVType && ins.A != walker && stack.Count >= 1 && Top() != Node:
                    if (!locals.TryGetValue(ins.A, out int s)) locals[ins.A] = s = New();
                    stored.Add(ins.A);
                    int value = Pop();
                    // a value still on the stack naming the local would change with it
                    if (stack.Contains(s)) return null;
                    if (value == s) continue;
                    if (steps.Count > 0 && steps[^1].D == value && temps.Contains(value) && !stack.Contains(value)
                        && steps[^1].Code != WalkLoop.StoreField)
                    {
                        var last = steps[^1];
                        last.D = (byte)s;
                        steps[^1] = last;
                    }
                    else steps.Add(new WalkLoop.Step { Code = NumberLoop.Move, D = (byte)s, X = (byte)value });
                    continue;
                case Op.LdcI:
                    if (!constants.TryGetValue(ins.L, out int c)) constants[ins.L] = c = New();
                    stack.Add(c);
                    continue;
                case Op.Conv when ins.B is 0 or 1 && ins.A <= ConvTarget.U8 && stack.Count >= 1 && Top() != Node:
                    int from = Pop(), into = Temp();
                    steps.Add(new WalkLoop.Step { Code = NumberLoop.Conv, D = (byte)into, X = (byte)from, Target = (byte)ins.A, From = (byte)ins.B });
                    stack.Add(into);
                    continue;
                case Op.Dup when stack.Count >= 1:
                    stack.Add(Top());
                    continue;
                case Op.Pop when stack.Count >= 1:
                    Pop();
                    continue;
                case Op.LdFldNum when Top() == Node && ins.O is ScriptField f && Field(f):
                    Pop();
                    int d = Temp();
                    steps.Add(new WalkLoop.Step { Code = WalkLoop.LoadField, D = (byte)d, Field = ins.A });
                    stack.Add(d);
                    continue;
                case Op.StFldNum when stack.Count >= 2 && stack[^2] == Node && Top() != Node && ins.O is ScriptField g && Field(g):
                    int v = Pop();
                    Pop();
                    steps.Add(new WalkLoop.Step { Code = WalkLoop.StoreField, X = (byte)v, Field = ins.A });
                    continue;
            }
            byte unary = ins.Op switch { Op.NegI => NumberLoop.NegI, Op.NegL => NumberLoop.NegL, Op.Not => NumberLoop.Not, Op.NotI => NumberLoop.NotI, _ => 255 };
            if (unary != 255 && stack.Count >= 1 && Top() != Node)
            {
                int x = Pop(), d = Temp();
                steps.Add(new WalkLoop.Step { Code = unary, D = (byte)d, X = (byte)x });
                stack.Add(d);
                continue;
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
            if (binary == 255 || stack.Count < 2 || Top() == Node || stack[^2] == Node) return null;
            int y = Pop(), x2 = Pop(), d2 = Temp();
            steps.Add(new WalkLoop.Step { Code = binary, D = (byte)d2, X = (byte)x2, Y = (byte)y });
            stack.Add(d2);
        }
        if (stack.Count != 0 || steps.Count == 0 || count > WalkLoop.MaxRegisters || type == null || node.List >= 0 && !elements) return null;
        var pairs = locals.SelectMany(p => new[] { p.Key, p.Value }).ToArray();
        var written = locals.Select(p => stored.Contains(p.Key)).ToArray();
        return new WalkBody(Fold(steps, temps), type, pairs, written, [.. constants.Keys], [.. constants.Values],
            node.Counter >= 0 ? locals[node.Counter] : -1, node.List >= 0 ? walker : -1);
    }

    // ldloc list; ldloc counter; call get_Item of a list of references.
    private static bool IsElement(Instr[] code, int k, int end, NodeLoad node) =>
        k + 2 < end && code[k] is { Op: Op.LdVar } list && list.A == node.List
        && code[k + 1] is { Op: Op.LdVarN } index && index.A == node.Counter
        && code[k + 2] is { Op: Op.CallN or Op.CallVirtN, A: 2, B: 0, O: NativeSite { Stub: not null, HasThis: true, Method.Name: "get_Item" } site }
        && ListItemSite.For(site.DeclaringType.Clr, site.KeepsBoxes) != null;

    // A field of the walked class itself or one it derives from: the same slot in every node.
    private static bool Owns(ScriptType type, ScriptField f) => !f.IsStatic && (type == f.DeclaringType || type.IsSubclassOf(f.DeclaringType));

    // A field loaded only to be combined with a register becomes that step's operand, and a result
    // only stored back into the same field is written there: `n.F op= v` is one step, so are
    // `t = n.F op v` and `t op= n.F op v`.
    private static bool Commutes(byte code) => code is NumberLoop.AddI or NumberLoop.MulI or NumberLoop.And or NumberLoop.Or or NumberLoop.Xor
        or NumberLoop.AddL or NumberLoop.MulL;

    private static WalkLoop.Step[] Fold(List<WalkLoop.Step> steps, HashSet<int> temps)
    {
        var uses = new Dictionary<int, int>();
        foreach (var s in steps)
        {
            if (s.Code != WalkLoop.LoadField) uses[s.X] = uses.GetValueOrDefault(s.X) + 1;
            if (s.Code is not (WalkLoop.LoadField or WalkLoop.StoreField) && s.Code < NumberLoop.NegI)
                uses[s.Y] = uses.GetValueOrDefault(s.Y) + 1;
        }
        bool Once(int r) => temps.Contains(r) && uses.GetValueOrDefault(r) == 1;
        var folded = new List<WalkLoop.Step>();
        for (int k = 0; k < steps.Count; k++)
        {
            var load = steps[k];
            if (load.Code == WalkLoop.LoadField && k + 1 < steps.Count && Once(load.D) && steps[k + 1] is { Code: < NumberLoop.NegI } op)
            {
                bool commutes = Commutes(op.Code);
                if (op.Y == load.D && op.X != load.D && commutes) (op.X, op.Y) = (op.Y, op.X);
                if (op.X == load.D && op.Y != load.D)
                {
                    if (k + 2 < steps.Count && steps[k + 2] is { Code: WalkLoop.StoreField } store && store.Field == load.Field
                        && store.X == op.D && Once(op.D))
                    {
                        folded.Add(new WalkLoop.Step { Code = WalkLoop.UpdateField, Target = op.Code, Y = op.Y, Field = load.Field });
                        k += 2;
                        continue;
                    }
                    // a running total of it: `t = t op2 (n.F op y)` in one step
                    if (k + 2 < steps.Count && steps[k + 2] is { Code: < NumberLoop.NegI } acc && Once(op.D) && acc.D != op.D
                        && (acc.Y == op.D && acc.X == acc.D || acc.X == op.D && acc.Y == acc.D && Commutes(acc.Code)))
                    {
                        folded.Add(new WalkLoop.Step { Code = WalkLoop.FieldAccumulate, Target = op.Code, From = acc.Code, D = acc.D, Y = op.Y, Field = load.Field });
                        k += 2;
                        continue;
                    }
                    folded.Add(new WalkLoop.Step { Code = WalkLoop.FieldOp, Target = op.Code, D = op.D, Y = op.Y, Field = load.Field });
                    k += 1;
                    continue;
                }
            }
            folded.Add(load);
        }
        return [.. folded];
    }
}
