namespace ScriptVM;

// Native calls with a direct stub (one that leaves its result in the stack), and reads of native
// struct fields with one, become their own instructions, and a native struct result is built in a box that already exists where the
// value goes: in a box the interpreter keeps per stack slot when the next native call takes the
// value by value or it is stored into a native struct array (either copies it out before anything
// can write that slot again), or in the box of the local or script object field the next
// instruction stores it into (a location owns its box; every load that may keep it copies it),
// and a struct local constructed in place (`ldloca; call .ctor`) in the local's box.
internal static class DirectCalls
{
    // Where a direct call's struct result is built (its instruction's B): a new box, the box kept
    // for the result's slot, the box of local L, or that of field L of the object below it.
    public const int NewBox = 0, LentResult = 1, IntoLocal = 2, IntoField = 3;

    // Before fusion, while each instruction still stands for itself: results lent to the native
    // call that takes them.
    public static void MarkLentResults(Instr[] code, ExceptionRegion[] regions, int argCount)
    {
        var target = Fusion.Targets(code, regions);
        for (int c = 0; c < code.Length; c++)
        {
            if (code[c].Op == Op.StElem && code[c].O is VType element && IsBoxedStruct(element))
            {
                // An element of a native struct array: the store copies the value into the array.
                Lend(code, target, c, 0, element);
                continue;
            }
            if (code[c].Op == Op.LdFldN && code[c].O is NativeFieldSite { Field.DeclaringType.IsValueType: true } read && !IsBoxedStruct(read.Type))
            {
                // A number or reference field read off a struct value (`Vector3.One.X`): the
                // read copies it out and keeps nothing of the box.
                Lend(code, target, c, 0, read.Field.DeclaringType!);
                continue;
            }
            if (code[c].Op == Op.NewObjN && code[c].B == 1 && code[c].O is NativeSite { Direct: not null } init
                && IsBoxedStruct(init.DeclaringType) && AddressOfLocal(code, target, c, init.ParamTypes.Length, argCount))
            {
                // A struct local constructed in place: built in the local's box.
                code[c].L = 1;
                continue;
            }
            if (code[c].Op is not (Op.CallN or Op.NewObjN) || code[c].B != 0 || code[c].O is not NativeSite site || site.HasByRef) continue;
            int n = site.ParamTypes.Length;
            for (int k = 0; k < n; k++)
                if (IsBoxedStruct(site.ParamTypes[k])) Lend(code, target, c, n - 1 - k, site.ParamTypes[k]);
        }
    }

    // Walks back from the consumer at c to the producer of the value depth places below the top
    // of the stack, over instructions that change nothing the caller can see.
    private static void Lend(Instr[] code, bool[] target, int c, int depth, VType type) => Lend(code, target, c, depth, type, type.Clr);

    private static void Lend(Instr[] code, bool[] target, int c, int depth, Type clr) => Lend(code, target, c, depth, null, clr);

    // type: the value's type, or null to take any native struct result of runtime type clr.
    private static void Lend(Instr[] code, bool[] target, int c, int depth, VType? type, Type clr)
    {
        for (int j = c - 1; j >= 0 && !target[j + 1]; j--)
        {
            if (depth == 0 && Producer(code[j]) is { } p)
            {
                var result = ResultType(p);
                if (type != null ? result == type : IsBoxedStruct(result) && result.Clr == clr) p.LendsResult = true;
                return;
            }
            if (depth == 0 && code[j].Op is Op.LdFldN or Op.LdSFldN)
            {
                if (code[j].O is NativeFieldSite { Direct: not null } f && (type != null ? f.Type == type : IsBoxedStruct(f.Type) && f.Type.Clr == clr)) code[j].B = LentResult;
                return;
            }
            if (!Fusion.StackEffect(code[j], out int pops, out int pushes) || depth < pushes) return;
            depth += pops - pushes;
        }
    }

    // After fusion: the calls themselves, and a struct result stored straight into a local (not
    // an argument, whose box may be the caller's) built in that local's box.
    public static void Use(Instr[] code, ExceptionRegion[] regions, int argCount)
    {
        var target = Fusion.Targets(code, regions);
        var edge = Fusion.RegionEdges(code.Length, regions);
        for (int i = 0; i < code.Length; i++)
        {
            ref var ins = ref code[i];
            if (ins.Op == Op.NewObjN && ins.B == 1 && ins.L == 1)
            {
                ins.Op = Op.CallDirectInit;
                continue;
            }
            if (ins.Op is Op.LdFldN or Op.LdSFldN && ins.O is NativeFieldSite { Direct: not null } field && IsBoxedStruct(field.Type))
            {
                ins.Op = ins.Op == Op.LdFldN ? Op.LdFldDirect : Op.LdSFldDirect;
                if (ins.B != LentResult) Destination(code, i, target, edge, argCount, field.Type);
                continue;
            }
            if (ins.Op is not (Op.CallN or Op.NewObjN) || ins.B != 0 || ins.O is not NativeSite { Direct: not null } site) continue;
            if (!site.HasThis) ins.Op = Op.CallDirect;
            else if (ins.Op == Op.CallN && !site.IsThisConstructor && (!site.Method.IsVirtual || site.Method.IsFinal)) ins.Op = Op.CallDirectThis;
            else continue;
            if (site.LendsResult) ins.B = LentResult;
            else if (IsBoxedStruct(ResultType(site))) Destination(code, i, target, edge, argCount, ResultType(site));
        }
    }

    // A struct result stored straight into a local or a script object's field is built in its box.
    private static void Destination(Instr[] code, int i, bool[] target, bool[] edge, int argCount, VType type)
    {
        if (i + 1 >= code.Length || target[i + 1] || edge[i + 1]) return;
        ref var ins = ref code[i];
        ref var store = ref code[i + 1];
        if (store.Op == Op.StVar && store.A >= argCount)
        {
            ins.B = IntoLocal;
            ins.L = store.A;
        }
        else if (store.Op == Op.StFld && store.O is ScriptField { IsStatic: false } f && f.FieldType == type)
        {
            ins.B = IntoField;
            ins.L = f.Index;
        }
    }

    // True when the value depth places below the top of the stack at c is the address of a local
    // (not an argument), loaded by the instruction that made it.
    private static bool AddressOfLocal(Instr[] code, bool[] target, int c, int depth, int argCount)
    {
        for (int j = c - 1; j >= 0 && !target[j + 1]; j--)
        {
            if (depth == 0) return code[j].Op == Op.LdVarA && code[j].A >= argCount;
            if (!Fusion.StackEffect(code[j], out int pops, out int pushes) || depth < pushes) return false;
            depth += pops - pushes;
        }
        return false;
    }

    private static NativeSite? Producer(in Instr ins) =>
        ins.Op is Op.CallN or Op.NewObjN && ins.B == 0 && ins.O is NativeSite { Direct: not null, HasResult: true } p
        && (!p.HasThis || ins.Op == Op.CallN) ? p : null;

    private static VType ResultType(NativeSite site) => site.IsNewObj ? site.DeclaringType : site.ReturnType;

    // A native struct held as a box in its slot (not a nullable, nor an inline array of slots).
    private static bool IsBoxedStruct(VType t) => t.Kind == SlotKind.NStruct && t is not InlineArrayVType;
}
