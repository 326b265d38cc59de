using System.Runtime.CompilerServices;

namespace ScriptVM;

// Framework members that unsafe code and typed references lean on, answered for the interpreter's
// stand-ins: a fixed string's pointer already points at its first character, and a typed
// reference gives its value and type.
internal static class UnsafeRedirections
{
    public static void Register(ScriptDomain domain)
    {
#pragma warning disable CS0618 // the compiler still emits it for fixed strings
        domain.RegisterRedirections(typeof(RuntimeHelpers), d => d.RegisterRedirection(typeof(RuntimeHelpers).GetProperty(nameof(RuntimeHelpers.OffsetToStringData))!.GetMethod!, (_, s, sp, _, _) =>
        {
            s[sp] = Slot.FromInt(0);
            return sp + 1;
        }));
#pragma warning restore CS0618
        // fixed (char* p = text): a copy of the characters and the terminating zero.
        domain.RegisterRedirections(typeof(string), d => d.RegisterRedirection(typeof(string).GetMethod(nameof(string.GetPinnableReference))!, (_, s, sp, _, _) =>
        {
            s[sp - 1] = PointerTarget.FromManaged(s[sp - 1]);
            return sp;
        }));
        domain.RegisterRedirections(typeof(TypedReference), d => d.RegisterRedirection(typeof(TypedReference).GetMethod(nameof(TypedReference.ToObject))!, (_, s, sp, _, _) =>
        {
            var r = Reference(s[sp - 1]);
            s[sp - 1] = Slot.FromRef(ValueMarshal.Box(Refs.Load(r.Pointer, r.Type), r.Type));
            return sp;
        }));
        domain.RegisterRedirections(typeof(TypedReference), d => d.RegisterRedirection(typeof(TypedReference).GetMethod(nameof(TypedReference.GetTargetType))!, (_, s, sp, _, _) =>
        {
            s[sp - 1] = Slot.FromRef(ScriptReflection.RuntimeTypeOf(Reference(s[sp - 1]).Type));
            return sp;
        }));
    }

    private static ScriptTypedReference Reference(in Slot s) =>
        s.Ref as ScriptTypedReference ?? throw new InvalidOperationException("The TypedReference must be initialized.");
}
