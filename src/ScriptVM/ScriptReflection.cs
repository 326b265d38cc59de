namespace ScriptVM;

// The runtime type object the script sees for a value: script objects, boxed script enums and
// script delegates answer with their script type's runtime type, adaptor objects with their
// script object's.
internal static class ScriptReflection
{
    public static Type RuntimeTypeOf(object o) => o switch
    {
        ScriptObject so => so.Type.RuntimeType,
        ScriptEnumBox eb => eb.Type.RuntimeType,
        ScriptDelegate { DelegateType: ScriptType st } => st.RuntimeType,
        ScriptDelegate sd => sd.DelegateType.Clr,
        IScriptInstance { Instance: { } i } => i.Type.RuntimeType,
        _ => o.GetType(),
    };

    // The interpreter's type for a runtime type object handed back by script code or a host.
    public static VType VTypeOf(ScriptDomain domain, Type t) => t is ScriptRuntimeType s ? s.Script : domain.Types.NativeOrShaped(t);

    // What typeof gives for a type: script types have their own runtime type objects.
    public static Type RuntimeTypeOf(VType t) => t switch
    {
        ScriptType st => st.RuntimeType,
        ScriptEnumType et => et.RuntimeType,
        UnclosedNativeType u => u.Definition, // the closest the runtime can name
        _ => t.Clr,
    };
}
