namespace ScriptVM;

// Folds made after Fusion for library calls. A call with a stub on a local receiver (a list's
// Count, an enumerator's MoveNext or Current) becomes CallNLocal, with the branch or store that
// takes its result (a struct result into the local's box as below). A built-in call whose struct result (an enumerator,
// a dictionary pair) is stored straight into a local becomes CallNStore, which writes the value
// into the box that local already has, so a foreach over a list or dictionary allocates nothing
// per element or per loop after the first. The store stays in place for branches into it.
internal static class LibraryFusion
{
    public static void Fuse(Instr[] code, ExceptionRegion[] regions)
    {
        for (int i = 0; i + 1 < code.Length; i++)
        {
            // The receiver's load alone, or as the second of a pair of loads (FLdVar2).
            bool pair = code[i].Op == Op.FLdVar2 && code[i + 1].Op == Op.LdVar && code[i + 1].A == code[i].B;
            if (!pair && code[i].Op is not (Op.LdVar or Op.LdVarA)) continue;
            int load = pair ? i + 1 : i, call = load + 1;
            if (call >= code.Length || code[call] is not { Op: Op.CallN, A: 1, B: 0, O: NativeSite { Stub: not null, HasThis: true, IsThisConstructor: false } site }
                || StartsRegion(regions, call) || pair && StartsRegion(regions, load)) continue;
            int mode = site.HasResult ? CallLocalPush : CallLocalVoid;
            long operand = 0;
            if (site.HasResult && call + 1 < code.Length && !StartsRegion(regions, call + 1))
            {
                var next = code[call + 1];
                if (next.Op == Op.BrTrue && site.ReturnType.Kind == SlotKind.I4) (mode, operand) = (CallLocalBrTrue, next.A);
                else if (pair && site.ReturnType.Kind == SlotKind.I4 && Fusion.BranchCode(next.Op) is >= 0 and var cmp)
                    (mode, operand) = (CallLocalBrCmp, (uint)next.A | (long)cmp << 32);
                else if (next.Op == Op.StVar) (mode, operand) = (site.Into != null ? CallLocalInto : CallLocalSt, next.A);
                else if (next.Op == Op.StVarN && site.ReturnType.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8) (mode, operand) = (CallLocalStN, next.A);
            }
            // A struct local of the call's own type holds a box of exactly that type once it holds
            // one; a class local of it holds an instance of it or of a subclass, which a method no
            // subclass can override serves as it is, unless the subclass is a script class.
            bool address = code[load].Op == Op.LdVarA;
            bool exact = code[load].O is VType lt && lt.Clr == site.DeclaringType.Clr && (address
                ? lt is { Kind: SlotKind.NStruct } and not InlineArrayVType
                : lt.Kind == SlotKind.Obj && !lt.Clr.IsValueType && !StandsIn(lt.Clr) && (!site.Method.IsVirtual || site.Method.IsFinal));
            int flags = mode | (address ? CallLocalAddress : 0) | (exact ? CallLocalExact : 0) | (pair ? CallLocalPushFirst | code[i].A << 8 : 0);
            code[i] = new Instr { Op = Op.CallNLocal, A = code[load].A, B = flags, L = operand, O = site };
        }
        for (int i = 0; i + 1 < code.Length; i++)
        {
            if (code[i].Op != Op.CallN || code[i].B != 0 || code[i].O is not NativeSite { Into: not null, HasThis: true }) continue;
            if (code[i + 1].Op != Op.StVar || StartsRegion(regions, i + 1)) continue;
            code[i].Op = Op.CallNStore;
            code[i].L = code[i + 1].A;
        }
    }

    // CallNLocal's B: the mode (what follows the call: its result pushed, none, a branch on it, a
    // store of it into a local, a comparison of the local pushed first with it and a branch on that), whether the receiver was the local's address, whether the local
    // can only hold the call's type, and a local pushed first (its offset from bit 8).
    public const int CallLocalPush = 0, CallLocalVoid = 1, CallLocalBrTrue = 2, CallLocalSt = 3, CallLocalStN = 4, CallLocalInto = 5, CallLocalBrCmp = 6;
    public const int CallLocalAddress = 8, CallLocalExact = 16, CallLocalPushFirst = 32;

    // Types whose locals may hold the interpreter's own stand-ins (a script delegate, a script
    // enum's box) rather than instances of the type.
    private static bool StandsIn(Type t) =>
        t == typeof(object) || t == typeof(Enum) || t == typeof(ValueType) || typeof(Delegate).IsAssignableFrom(t);

    private static bool StartsRegion(ExceptionRegion[] regions, int at)
    {
        foreach (var r in regions)
            if (r.TryStart == at || r.TryEnd == at || r.HandlerStart == at || r.HandlerEnd == at || r.FilterStart == at) return true;
        return false;
    }
}
