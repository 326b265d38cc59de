namespace ScriptVM;

// `d.TryGetValue(key, out v)` on a Dictionary<K,V> with a number V: the out local's address, the
// stubbed call and the branch on its result (or the result pushed) become one step that calls the
// dictionary's own TryGetValue and stores the value found straight into the local. When the
// receiver and the key are locals (or the key is a local combined with a constant) their loads
// join the step too and nothing is pushed. The swallowed instructions stay in place for branches
// into them and for the general path, which a receiver of any other type (a subclass, null) takes.
internal static class DictionaryFusion
{
    public static void Fuse(Instr[] code, ExceptionRegion[] regions)
    {
        for (int i = 0; i + 1 < code.Length; i++)
        {
            if (code[i] is not { Op: Op.LdVarA, O: VType local } || Edge(regions, i + 1)) continue;
            if (code[i + 1] is not { Op: Op.CallN, A: 3, B: 0, O: NativeSite { Stub: not null, HasThis: true } site }) continue;
            var m = site.Method;
            if (m.Name != "TryGetValue" || m.DeclaringType is not { IsGenericType: true } dt || dt.GetGenericTypeDefinition() != typeof(Dictionary<,>)
                || site.RuntimeParamTypes.Length != 2) continue;
            var args = dt.GetGenericArguments();
            if (local.Clr != args[1] || !IsNumber(args[1]) || !SlotConv.Handles(args[0])) continue;
            int mode = TryPush, target = 0;
            if (i + 2 < code.Length && !Edge(regions, i + 2) && code[i + 2].Op is Op.BrTrue or Op.BrFalse)
                (mode, target) = (code[i + 2].Op == Op.BrTrue ? TryBrTrue : TryBrFalse, code[i + 2].A);
            code[i] = new Instr { Op = Op.FDictTry, A = code[i].A, O = new DictionaryTrySite(site, DictionarySteps.For(args), i + 1, mode, target) };
        }
        // `d[key] = value`: the stubbed setter called straight, its value computed in the same step
        // when it is two locals combined.
        for (int i = 0; i < code.Length; i++)
        {
            if (code[i] is not { Op: Op.CallN, A: 3, B: 0, O: NativeSite { Stub: not null, HasThis: true } site } || site.Method.Name != "set_Item"
                || site.Method.DeclaringType is not { IsGenericType: true } dt || dt.GetGenericTypeDefinition() != typeof(Dictionary<,>)) continue;
            var args = dt.GetGenericArguments();
            if (!SlotConv.Handles(args[0]) || !SlotConv.Handles(args[1])) continue;
            code[i] = code[i] with { Op = Op.FDictSet, O = new DictionarySetSite(site, DictionarySteps.For(args), i) };
        }
        for (int p = 0; p + 3 < code.Length; p++)
            if (code[p].Op == Op.FBinVV && code[p + 3] is { Op: Op.FDictSet, O: DictionarySetSite { Computed: false } set }
                && !Edge(regions, p + 1) && !Edge(regions, p + 2) && !Edge(regions, p + 3))
                code[p] = code[p] with { Op = Op.FDictSet, O = set with { Computed = true } };
        // The receiver's and key's loads before it: a pair of locals, or a pair whose second is
        // combined with a constant (which cannot fail) before the call.
        for (int j = 0; j + 2 < code.Length; j++)
        {
            if (code[j] is not { Op: Op.FLdVar2 } pair || code[j + 1] is not { Op: Op.LdVar or Op.LdVarN or Op.FBinVC } || Edge(regions, j + 1)) continue;
            if (code[j + 2] is { Op: Op.FDictTry, O: DictionaryTrySite { From: KeyStack } one } && !Edge(regions, j + 2) && code[j + 1].A == pair.B)
                code[j] = code[j + 2] with { O = one with { From = KeyLocal, Receiver = pair.A, Key = pair.B } };
            else if (j + 4 < code.Length && code[j + 2] is { Op: Op.FBinSC } k && code[j + 4] is { Op: Op.FDictTry, O: DictionaryTrySite { From: KeyStack } two }
                && !Edge(regions, j + 2) && !Edge(regions, j + 3) && !Edge(regions, j + 4))
                code[j] = code[j + 4] with { O = two with { From = KeyCombined, Receiver = pair.A, Key = pair.B, KeyOp = k.A, KeyConstant = k.L } };
        }
        // The same receiver and key pushed just before, for a later call on them (`d[k] = d.TryGetValue(k, ...) ? ...`):
        // pushed by the step itself.
        for (int j = 0; j + 2 < code.Length; j++)
        {
            if (code[j] is not { Op: Op.FLdVar2 } pair || Edge(regions, j + 1) || Edge(regions, j + 2)) continue;
            if (code[j + 2] is { Op: Op.FDictTry, O: DictionaryTrySite { From: KeyLocal, Pushes: false } one } && one.Receiver == pair.A && one.Key == pair.B)
                code[j] = code[j + 2] with { O = one with { Pushes = true } };
            else if (j + 4 < code.Length && code[j + 2] is { Op: Op.FBinSC } k && !Edge(regions, j + 3) && !Edge(regions, j + 4)
                && code[j + 4] is { Op: Op.FDictTry, O: DictionaryTrySite { From: KeyCombined, Pushes: false } two }
                && two.Receiver == pair.A && two.Key == pair.B && two.KeyOp == k.A && two.KeyConstant == k.L)
                code[j] = code[j + 4] with { O = two with { Pushes = true } };
        }
        FuseUpserts(code, regions);
    }

    // `d[k] = d.TryGetValue(k, out v) ? a : b`: a TryGetValue that pushes its receiver and key for
    // the setter, branched on, whose arms each reach that setter with the value a local or two
    // locals combined by an operation that cannot fail. The receiver and key come from locals.
    private static void FuseUpserts(Instr[] code, ExceptionRegion[] regions)
    {
        for (int p = 0; p < code.Length; p++)
        {
            if (code[p] is not { Op: Op.FDictTry, O: DictionaryTrySite { Pushes: true, Mode: TryBrTrue or TryBrFalse } t }) continue;
            int fallThrough = t.Call + 2;
            var (foundAt, missingAt) = t.Mode == TryBrTrue ? (t.Target, fallThrough) : (fallThrough, t.Target);
            if (Arm(code, regions, foundAt) is not { } found || Arm(code, regions, missingAt) is not { } missing
                || found.Set != missing.Set || code[found.Set].O is not DictionarySetSite set) continue;
            var args = set.Site.Method.DeclaringType!.GetGenericArguments();
            if (set.Site.Method.DeclaringType != t.Site.Method.DeclaringType || !IsNumber(args[1])) continue;
            code[p] = code[p] with
            {
                Op = Op.FDictUpsert,
                O = new DictionaryUpsertSite(t, found.Code, found.X, found.Y, missing.Code, missing.X, missing.Y, found.Set + 1),
            };
        }
    }

    private readonly record struct UpsertArm(int Code, int X, int Y, int Set);

    // An arm's value: a local pushed and a branch (or fall) to the setter, or the setter computing
    // two locals combined. Code -1 stands for the local itself.
    private static UpsertArm? Arm(Instr[] code, ExceptionRegion[] regions, int at)
    {
        if (at + 1 >= code.Length || Edge(regions, at) || Edge(regions, at + 1)) return null;
        if (code[at] is { Op: Op.FDictSet, O: DictionarySetSite { Computed: true } computed } c)
        {
            int op = c.A >>> 24;
            if (op is Fusion.Div or Fusion.Rem || op > Fusion.Rem) return null;
            return new UpsertArm(op, c.A & 0xffffff, (int)c.L, computed.Call);
        }
        if (code[at] is not { Op: Op.LdVarN, O: not PointerVType } load) return null;
        int set = code[at + 1].Op == Op.Br ? code[at + 1].A : at + 1;
        if (code[set] is not { Op: Op.FDictSet, O: DictionarySetSite { Computed: false } } || Edge(regions, set)) return null;
        return new UpsertArm(-1, load.A, 0, set);
    }

    // What follows the call: its result pushed, a branch when true, when false.
    public const int TryPush = 0, TryBrTrue = 1, TryBrFalse = 2;

    // Where the receiver and key come from: pushed before, two locals, a local and a local
    // combined with a constant.
    public const int KeyStack = 0, KeyLocal = 1, KeyCombined = 2;

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(double) || t == typeof(float) || t == typeof(bool);

    private static bool Edge(ExceptionRegion[] regions, int at)
    {
        foreach (var r in regions)
            if (r.TryStart == at || r.TryEnd == at || r.HandlerStart == at || r.HandlerEnd == at || r.FilterStart == at) return true;
        return false;
    }
}

// The call's site and position, what follows it, and where its receiver and key come from.
internal sealed record DictionaryTrySite(NativeSite Site, DictionarySteps Steps, int Call, int Mode, int Target)
{
    public int From { get; init; }
    public int Receiver { get; init; }
    public int Key { get; init; }
    public int KeyOp { get; init; }
    public long KeyConstant { get; init; }

    // Whether the receiver and key (read from locals) are also left pushed, below the result.
    public bool Pushes { get; init; }
}

// An upsert's TryGetValue (taken whole for a receiver of another type or comparer), each arm's
// operation (-1: the local X itself) and operand locals, and the position after the setter.
internal sealed record DictionaryUpsertSite(DictionaryTrySite Try, int FoundCode, int FoundX, int FoundY,
    int MissingCode, int MissingX, int MissingY, int Next)
{
    public Slot Value(bool found, Slot[] s, int fb)
    {
        var (code, x, y) = found ? (FoundCode, FoundX, FoundY) : (MissingCode, MissingX, MissingY);
        return new Slot { Bits = code < 0 ? s[fb + x].Bits : Fusion.Binary(code, s[fb + x].Bits, s[fb + y].Bits) };
    }
}

// The setter's site and position; whether the value is two locals combined (by the step's own
// operands) rather than pushed.
internal sealed record DictionarySetSite(NativeSite Site, DictionarySteps Steps, int Call)
{
    public bool Computed { get; init; }
}

// A dictionary's members called on one of the site's exact type, keys and values read from and
// written to slots as the call stubs do.
internal abstract class DictionarySteps
{
    public static DictionarySteps For(Type[] args) => (DictionarySteps)Activator.CreateInstance(typeof(DictionarySteps<,>).MakeGenericType(args))!;

    // The value found, or the default, into value.
    public abstract bool TryGet(object dictionary, in Slot key, out Slot value);

    public abstract void Set(object dictionary, in Slot key, in Slot value);

    // Whether the dictionary compares keys by the default comparer: then one lookup stands for a
    // TryGetValue and a set of the same key.
    public abstract bool Plain(object dictionary);

    // The key looked up once, added when missing: the value found (or the default) into the
    // local, then the site's arm for found or missing into the key's entry.
    public abstract void Upsert(object dictionary, in Slot key, Slot[] stack, int fb, int local, DictionaryUpsertSite site);
}

internal sealed class DictionarySteps<TKey, TValue> : DictionarySteps where TKey : notnull
{
    public override void Set(object dictionary, in Slot key, in Slot value) =>
        System.Runtime.CompilerServices.Unsafe.As<Dictionary<TKey, TValue>>(dictionary)[ReadKey(key)] = SlotConv.Read<TValue>(value);

    // A string key is read as the string stubs read it: null fails inside the dictionary.
    private static TKey ReadKey(in Slot key) => typeof(TKey) == typeof(string) && key.Ref is string s ? (TKey)(object)s : SlotConv.Read<TKey>(key);

    public override bool Plain(object dictionary) =>
        ReferenceEquals(System.Runtime.CompilerServices.Unsafe.As<Dictionary<TKey, TValue>>(dictionary).Comparer, EqualityComparer<TKey>.Default);

    public override void Upsert(object dictionary, in Slot key, Slot[] stack, int fb, int local, DictionaryUpsertSite site)
    {
        var d = System.Runtime.CompilerServices.Unsafe.As<Dictionary<TKey, TValue>>(dictionary);
        ref TValue? entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(d, ReadKey(key), out bool found);
        stack[fb + local] = SlotConv.Write(entry);
        entry = SlotConv.Read<TValue>(site.Value(found, stack, fb));
    }

    public override bool TryGet(object dictionary, in Slot key, out Slot value)
    {
        bool found = System.Runtime.CompilerServices.Unsafe.As<Dictionary<TKey, TValue>>(dictionary).TryGetValue(ReadKey(key), out var v);
        value = SlotConv.Write(v);
        return found;
    }
}
