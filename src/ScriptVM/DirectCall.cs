namespace ScriptVM;

// A script delegate of one script method called by a library stub with its arguments in slot
// form, without a runtime delegate in between (a predicate run over a list's elements).
internal readonly struct DirectCall
{
    private readonly Interpreter _it;
    private readonly ScriptMethod _method;
    private readonly object? _target;
    private readonly int _at;

    // The method's frameless form when it is a small number computation (LeafProgram).
    private readonly LeafProgram? _leaf;

    private DirectCall(Interpreter it, ScriptMethod method, object? target, int at)
    {
        _it = it;
        _method = method;
        _target = target;
        _at = at;
        _leaf = it.DelegateLeaf(method, target);
    }

    // The direct call of d, standing for a delegateType with these parameter and result types, or
    // null when d must go through a runtime delegate (a native or combined delegate, or types that
    // need marshalling). A host that decides which delegates script may hand out (the domain's
    // factory) is still asked, so what it refuses fails as before.
    public static DirectCall? Of(object? d, Type delegateType, Type arg, Type result)
    {
        // One closed over its first argument (a static method with a target) takes the boxed path.
        if (d is not ScriptDelegate { List: null, Method: { ParameterCount: 1 } m } sd || !m.HasThis && sd.Target != null) return null;
        if (!DelegateBridge.Fits(arg, m.Parameters[0])) return null;
        if (result == typeof(void) ? m.ReturnType.Kind != SlotKind.Void : !DelegateBridge.Fits(result, m.ReturnType)) return null;
        var domain = m.DeclaringType.Domain;
        if (domain.DelegateFactory != null) DelegateBridge.ToNative(sd, delegateType);
        var it = domain.Interpreter;
        int at = it.DirectArgs(m);
        return at < 0 ? null : new DirectCall(it, m, sd.Target, at);
    }

    // Whether the call is a comparison of its argument with a value fixed for the call's target.
    public bool ArgumentTest(out long value, out int compare, out bool argumentFirst)
    {
        (value, compare, argumentFirst) = (0, 0, false);
        return _leaf != null && Interpreter.ArgumentTest(_leaf, _method, _target, out value, out compare, out argumentFirst);
    }

    public Slot Invoke(in Slot arg)
    {
        _it.Stack[_at] = arg;
        return _leaf != null ? _it.RunDelegateLeaf(_leaf, _method, _target, _at) : _it.InvokeDirect(_method, _target);
    }
}
