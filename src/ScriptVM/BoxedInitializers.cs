namespace ScriptVM;

// `new S { F = v }` boxed at once (an interface array's initializer) goes through a temp local:
// initobj on its address, field stores, then a copy of it boxed. When the temp is used for nothing
// else, each initializer starts it on a box of its own (NewScriptDefault; StVar) instead of
// clearing the one it has, and the box is handed on without the copy: the next initializer
// replaces the local's box before anything reads or writes it again. Runs on the code before
// fusion, where locals are reached only by the plain local instructions.
internal static class BoxedInitializers
{
    public static void Rewrite(Instr[] code, ExceptionRegion[] regions, int argCount)
    {
        List<int>? temps = null;
        for (int i = 0; i + 1 < code.Length; i++)
            if (code[i].Op == Op.LdVarA && code[i].A >= argCount && code[i].O is ScriptType { Kind: SlotKind.Struct } && code[i + 1].Op == Op.InitObj)
                (temps ??= []).Add(code[i].A);
        if (temps == null) return;
        var target = Fusion.Targets(code, regions);
        var edge = Fusion.RegionEdges(code.Length, regions);
        foreach (int local in temps.Distinct())
        {
            var starts = new List<int>();
            bool whole = true;
            for (int i = 0; i < code.Length && whole; i++)
            {
                if (!UsesLocal(code[i], local)) continue;
                int end = Sequence(code, i, local, target, edge);
                if (end < 0) whole = false;
                else
                {
                    starts.Add(i);
                    i = end;
                }
            }
            if (!whole) continue;
            foreach (int s in starts)
            {
                var type = code[s].O;
                code[s] = new Instr { Op = Op.NewScriptDefault, O = type };
                code[s + 1] = new Instr { Op = Op.StVar, A = local, O = type };
                int copy = Sequence(code, s, local, target, edge, rewritten: true) - 1;
                code[copy].Op = Op.LdVarVal;
            }
        }
    }

    private static bool UsesLocal(in Instr ins, int local) =>
        ins.A == local && ins.Op is Op.LdVar or Op.LdVarCopy or Op.LdVarA or Op.StVar or Op.LdVarN or Op.StVarN or Op.StVarInto or Op.LdVarVal;

    // The last position of the initializer starting at `at` (address and initobj, field stores of
    // one plain push each, the copy and its box), or -1. No branch lands and no region edge falls
    // inside it.
    private static int Sequence(Instr[] code, int at, int local, bool[] target, bool[] edge, bool rewritten = false)
    {
        if (at + 3 >= code.Length) return -1;
        var type = code[at].O;
        bool start = rewritten
            ? code[at].Op == Op.NewScriptDefault && code[at + 1] is { Op: Op.StVar } store && store.A == local
            : code[at].Op == Op.LdVarA && code[at + 1] is { Op: Op.InitObj } init && init.O == type;
        if (!start || type is not ScriptType { Kind: SlotKind.Struct } owner) return -1;
        int i = at + 2;
        while (i + 2 < code.Length && code[i].Op == Op.LdVarA && code[i].A == local && IsPlainPush(code[i + 1], local)
               && code[i + 2] is { Op: Op.StFld or Op.StFldNum, O: ScriptField f } && f.DeclaringType == owner)
            i += 3;
        if (i + 1 >= code.Length || code[i] is not { Op: Op.LdVarCopy } copy || copy.A != local || code[i + 1] is not { Op: Op.Box } box || box.O != type) return -1;
        for (int k = at + 1; k <= i + 1; k++)
            if (target[k] || edge[k]) return -1;
        return i + 1;
    }

    private static bool IsPlainPush(in Instr ins, int local) => ins.Op switch
    {
        Op.LdcI or Op.LdcR or Op.LdStr or Op.LdNull => true,
        Op.LdVar or Op.LdVarN => ins.A != local,
        _ => false,
    };
}
