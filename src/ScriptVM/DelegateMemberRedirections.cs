namespace ScriptVM;

// Delegate.Method and Delegate.Target on a script delegate (or a runtime delegate bridged from
// one): the script method and its target, as the runtime reports them for its own delegates,
// not the bridge's thunk. A combined delegate reports its last entry.
internal static class DelegateMemberRedirections
{
    public static void Register(ScriptDomain domain)
    {
        domain.RegisterRedirections(typeof(Delegate), d => d.RegisterRedirection(typeof(Delegate).GetProperty(nameof(Delegate.Method))!.GetMethod!, (_, s, sp, _, _) =>
        {
            s[sp - 1] = Slot.FromRef(Entry(s[sp - 1]) switch
            {
                ScriptDelegate { Method: { } m } => ScriptMethodInfo.Of(m),
                ScriptDelegate sd => sd.Native!.Method,
                var native => ((Delegate)native).Method,
            });
            return sp;
        }));
        domain.RegisterRedirections(typeof(Delegate), d => d.RegisterRedirection(typeof(Delegate).GetProperty(nameof(Delegate.Target))!.GetMethod!, (_, s, sp, _, _) =>
        {
            s[sp - 1] = Slot.FromRef(Entry(s[sp - 1]) switch
            {
                ScriptDelegate { Method: not null } sd => sd.Target,
                ScriptDelegate sd => sd.Native!.Target,
                var native => ((Delegate)native).Target,
            });
            return sp;
        }));
    }

    // The single delegate whose method and target answer: the last of a combined list.
    private static object Entry(in Slot receiver)
    {
        object d = receiver.Ref ?? throw new NullReferenceException();
        while (true)
        {
            switch (d)
            {
                case ScriptDelegate { List: { } list }:
                    d = list[^1];
                    continue;
                case Delegate { Target: DelegateBridge.Thunk t } nd when nd.GetInvocationList().Length == 1:
                    d = t.Target;
                    continue;
                case Delegate nd when nd.GetInvocationList() is { Length: > 1 } all:
                    d = all[^1];
                    continue;
                default:
                    return d;
            }
        }
    }
}
