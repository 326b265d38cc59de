namespace ScriptVM;

// Statements of struct math on array elements and struct locals (`ps[i].P = ps[i].P + ps[i].V * k;`,
// `ps[i].V.Y -= k;`, `v = v + w * k;`, `foreach (var p in ps) sum += p.P.X;`) folded into one run
// of scalar steps over the number fields they touch; a run that is a whole loop body over an array's length steps the loop too. The
// translator marks where such a run starts and ends (Mark); the steps are built when the run
// first executes (Build), from the leaf programs of the operators it calls, and read the fields
// where they lie: no struct value is made or copied. Every statement reads all it needs before it
// writes, as the instructions it replaces did, and nothing in it can fail once the boxes it
// names are found, so a run that cannot find them runs the original instructions instead.
internal static class StructStatements
{
    public const int MaxBoxes = 8;

    // Fewer saved dispatches than this are not worth the run's set-up.
    public const int MinDispatches = 4;

    // Marks each run that starts on an element access or a struct local and saves a few dispatches.
    public static void Mark(Instr[] code, bool[] edge)
    {
        for (int k = 0; k < code.Length; k++)
        {
            if (code[k].Op is not (Op.FLdElemA or Op.FLdElemFldVal or Op.FLdElemFldNum or Op.FElemFldUpdate)
                && code[k] is not { Op: Op.FLdElemVV, L: 0, O: ScriptType { Kind: SlotKind.Struct } }
                && code[k] is not { Op: Op.LdVarVal, O: ScriptType { Kind: SlotKind.Struct } }) continue;
            var b = new StructRunBuilder(code, edge, null);
            int end = b.Walk(k, out int dispatches);
            if (end < 0 || dispatches < MinDispatches) continue;
            var site = new StructRunSite(code, edge, k, code[k]);
            code[k] = new Instr { Op = Op.FStructRun, A = code[k].A, B = code[k].B, O = site };
            k = end - 1; // a start inside the run is reached only through a branch, which ends it
        }
    }
}

// Where a run lies, and its steps once built.
internal sealed class StructRunSite(Instr[] code, bool[] edge, int start, Instr original)
{
    // The element access or local load the run starts with, run as itself while the run is not
    // built or cannot find its boxes.
    public readonly Instr Original = original;
    public readonly Instr[] Code = code;
    public readonly bool[] Edge = edge;
    public readonly int Start = start;
    public volatile StructRun? Program;
    public volatile bool Failed;
}
