namespace ScriptVM;

// `d.TryGetValue(key, out v)` on a Dictionary<K,V> with a number V, its receiver and key already
// pushed: the out local's address, the stubbed call and the branch on its result (or the result
// pushed) become one step that calls the dictionary's own TryGetValue and stores the value found
// straight into the local. The call and the branch stay in place for branches into them and for
// the general path, which a receiver of any other type (a subclass, null) takes.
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
            int mode = TryPush;
            long target = 0;
            if (i + 2 < code.Length && !Edge(regions, i + 2) && code[i + 2].Op is Op.BrTrue or Op.BrFalse)
                (mode, target) = (code[i + 2].Op == Op.BrTrue ? TryBrTrue : TryBrFalse, code[i + 2].A);
            var tryGet = (DictionaryTry)Delegate.CreateDelegate(typeof(DictionaryTry),
                typeof(DictionarySteps<,>).MakeGenericType(args).GetMethod(nameof(DictionarySteps<int, int>.TryGet))!);
            code[i] = new Instr { Op = Op.FDictTry, A = code[i].A, B = mode, L = target, O = new DictionaryTrySite(site, tryGet) };
        }
    }

    // FDictTry's B: what follows the call (its result pushed, a branch when true, when false).
    public const int TryPush = 0, TryBrTrue = 1, TryBrFalse = 2;

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(double) || t == typeof(float) || t == typeof(bool);

    private static bool Edge(ExceptionRegion[] regions, int at)
    {
        foreach (var r in regions)
            if (r.TryStart == at || r.TryEnd == at || r.HandlerStart == at || r.HandlerEnd == at || r.FilterStart == at) return true;
        return false;
    }
}

// The dictionary (of the site's exact type), the key's slot, the out local's slot.
internal delegate bool DictionaryTry(object dictionary, in Slot key, out Slot value);

internal sealed record DictionaryTrySite(NativeSite Site, DictionaryTry TryGet);

internal static class DictionarySteps<TKey, TValue> where TKey : notnull
{
    public static bool TryGet(object dictionary, in Slot key, out Slot value)
    {
        // A string key is read as the string stubs read it: null fails inside the dictionary.
        var k = typeof(TKey) == typeof(string) && key.Ref is string s ? (TKey)(object)s : SlotConv.Read<TKey>(key);
        bool found = System.Runtime.CompilerServices.Unsafe.As<Dictionary<TKey, TValue>>(dictionary).TryGetValue(k, out var v);
        value = SlotConv.Write(v);
        return found;
    }
}
