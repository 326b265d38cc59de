namespace ScriptVM;

// Delegate.GetInvocationList on a script delegate: the runtime would see one bridged delegate, so
// a combined list answers with a runtime delegate per entry, in the order they were added. A
// delegate type of the script's own has no runtime counterpart: its entries are listed as they are,
// for the script to index, enumerate and cast.
internal static class DelegateListRedirections
{
    public static void Register(ScriptDomain domain) =>
        domain.RegisterRedirections(typeof(Delegate), d => d.RegisterRedirection(typeof(Delegate).GetMethod(nameof(Delegate.GetInvocationList))!, InvocationList));

    private static int InvocationList(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var receiver = s[sp - 1].Ref ?? throw new NullReferenceException();
        object?[] list;
        if (receiver is ScriptDelegate sd && typeof(Delegate).IsAssignableFrom(sd.DelegateType.Clr))
        {
            var entries = sd.Entries;
            list = new Delegate[entries.Length];
            for (int i = 0; i < entries.Length; i++)
                list[i] = (Delegate)Interpreter.ToNative(Slot.FromRef(entries[i]), sd.DelegateType, sd.DelegateType.Clr)!;
        }
        else if (receiver is ScriptDelegate own) list = [.. own.Entries];
        else list = ((Delegate)receiver).GetInvocationList();
        s[sp - 1] = Slot.FromRef(list);
        return sp;
    }
}
