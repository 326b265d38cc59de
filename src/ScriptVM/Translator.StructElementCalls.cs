namespace ScriptVM;

// A generic container's push and pop over a script struct element (`a[n++] = v` after a length
// test, `return a[--n]`) keep the real call, since struct arguments and results are not inlined;
// such a call becomes FStructElemCall, which does the callee's work on the receiver's fields in
// one step while the array has room (or an element), else runs as the call it was. The callee's
// shape is read from its unfused code, so the fused step does exactly what that code does.
internal sealed partial class Translator
{
    private const int StructElementCallSize = 40;

    private void FuseStructElementCalls(Instr[] code, ExceptionRegion[] regions)
    {
        bool[]? target = null, edge = null;
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i] is not { Op: Op.Call or Op.CallInto, B: 1, O: ScriptMethod m } || m == _method || !Candidate(m)) continue;
            if (TranslateForInlining(m, 1, [_method.Definition]) is not { } callee || StructElementShape(m, callee.Code) is not { } site) continue;
            site.Call = [code[i]];
            site.Into = code[i].Op == Op.CallInto;
            // `local = pile.Pop();`: the element copied straight into the local's box.
            target ??= Fusion.Targets(code, regions);
            edge ??= Fusion.RegionEdges(code.Length, regions);
            if (site.Into && site.Shape == StructElementSite.Pop && i + 1 < code.Length && code[i + 1] is { Op: Op.StVarInto, B: 2 } store
                && store.O == site.Element && !target[i + 1] && !edge[i + 1]) site.StoreTo = store.A;
            code[i] = new Instr { Op = Op.FStructElemCall, A = code[i].A, B = code[i].B, O = site };
        }
    }

    private static bool Candidate(ScriptMethod m)
    {
        var def = m.Definition;
        if (!m.HasThis || m.IsGenericDefinition || m.DeclaringType.Kind == SlotKind.Struct || !def.HasBody || def.Body.HasExceptionHandlers
            || def.Body.Instructions.Count > StructElementCallSize) return false;
        return m.Parameters.Length == 1 && m.ReturnType.Kind == SlotKind.Void && IsScriptStruct(m.Parameters[0])
            || m.Parameters.Length == 0 && IsScriptStruct(m.ReturnType);
    }

    private static StructElementSite? StructElementShape(ScriptMethod m, Instr[] p)
    {
        bool This(int i) => p[i] is { Op: Op.LdVar, A: 0 };
        ScriptField? Field(int i, Op op) => p[i].Op == op && p[i].O is ScriptField f && f.DeclaringType == m.DeclaringType ? f : null;
        static bool IsInt(ScriptField f) => f.FieldType is NativeType { Type: var t } && t == typeof(int);
        if (m.Parameters.Length == 1)
        {
            // if (n == a.Length) grow; a[n++] = v; return;  (only the path past the test is taken)
            var et = (ScriptType)m.Parameters[0];
            if (p.Length < 21 || !This(0) || Field(1, Op.LdFldNum) is not { } count || !This(2) || Field(3, Op.LdFld) is not { } items
                || !IsInt(count) || p[4].Op != Op.LdLen || p[5].Op != Op.Conv || p[6].Op != Op.BneI) return null;
            int s = p[6].A, t = p[s + 4].A;
            if (s < 7 || s + 14 != p.Length || !This(s) || Field(s + 1, Op.LdFld) != items || !This(s + 2) || Field(s + 3, Op.LdFldNum) != count
                || p[s + 4].Op != Op.StVarN || !This(s + 5) || p[s + 6] is not { Op: Op.LdVarN } load || load.A != t
                || p[s + 7] is not { Op: Op.LdcI, L: 1 } || p[s + 8].Op != Op.AddI || Field(s + 9, Op.StFldNum) != count
                || p[s + 10] is not { Op: Op.LdVarN } index || index.A != t || p[s + 11] is not { Op: Op.LdVarCopy, A: 1 } value || value.O != et
                || p[s + 12] is not { Op: Op.StElemRef, B: 0 } store || store.O != et || p[s + 13].Op != Op.Ret) return null;
            return new StructElementSite(m, StructElementSite.Push, items.Index, count.Index, et);
        }
        else
        {
            // n = n - 1; return a[n];
            var et = (ScriptType)m.ReturnType;
            if (p.Length != 13 || !This(0) || Field(1, Op.LdFld) is not { } items || !This(2) || Field(3, Op.LdFldNum) is not { } count
                || !IsInt(count) || p[4] is not { Op: Op.LdcI, L: 1 } || p[5].Op != Op.SubI || p[6].Op != Op.StVarN || !This(7)
                || p[8] is not { Op: Op.LdVarN } stepped || stepped.A != p[6].A || Field(9, Op.StFldNum) != count
                || p[10] is not { Op: Op.LdVarN } index || index.A != p[6].A || p[11] is not { Op: Op.LdElemCopy } load || load.O != et
                || p[12] is not { Op: Op.Ret, A: 1 }) return null;
            return new StructElementSite(m, StructElementSite.Pop, items.Index, count.Index, et);
        }
    }
}

// A push or pop of a struct element on a container's object[] (its boxes are the elements'
// storage) and int count, by field index; Call is the call it was, Into whether its result is
// only copied out (CallInto).
internal sealed class StructElementSite(ScriptMethod method, int shape, int arrayField, int countField, ScriptType element)
{
    public const int Push = 0, Pop = 1;

    public readonly ScriptMethod Method = method;
    public readonly int Shape = shape, ArrayField = arrayField, CountField = countField;
    public readonly ScriptType Element = element;
    public readonly bool Flat = Fusion.IsFlatStruct(element);
    public Instr[] Call = [];
    public bool Into;
    public int StoreTo = -1;
}
