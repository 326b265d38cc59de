using System.Reflection;

namespace ScriptVM;

// object.GetType() reached other than by a direct call, on a script value: through reflection
// (MethodInfo.Invoke) or a delegate bound to it. The runtime's own GetType would name the
// interpreter's object; these answer with the script type's runtime type, as a direct call does.
internal static class ObjectTypeQueries
{
    public static readonly MethodInfo ObjectGetType = typeof(object).GetMethod(nameof(GetType))!;

    // What a delegate over object.GetType is bound to instead: a static method closed over its target.
    public static readonly MethodInfo TypeOfTarget = typeof(ObjectTypeQueries).GetMethod(nameof(TypeOf), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Type TypeOf(object target) => ScriptReflection.RuntimeTypeOf(target);

    public static void Register(ScriptDomain domain) => domain.RegisterRedirections(typeof(MethodBase), Fill);

    private static void Fill(ScriptDomain domain)
    {
        var invoke = typeof(MethodBase).GetMethod(nameof(MethodBase.Invoke), [typeof(object), typeof(object[])]);
        if (invoke != null) domain.RegisterRedirection(invoke, Invoke);
    }

    private static int Invoke(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - 3;
        var method = (MethodBase?)s[b].Ref ?? throw new NullReferenceException();
        var target = Interpreter.AdaptForNative(s[b + 1].Ref, typeof(object));
        var args = (object?[]?)s[b + 2].Ref;
        object? result = method == ObjectGetType && target != null && (args == null || args.Length == 0)
            ? ScriptReflection.RuntimeTypeOf(target)
            : method.Invoke(target, args);
        s[b] = Interpreter.FromNative(result, it.Domain.Types.Native(typeof(object)));
        return b + 1;
    }
}
