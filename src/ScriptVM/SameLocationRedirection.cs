using System.Runtime.CompilerServices;

namespace ScriptVM;

// Unsafe.AreSame on the interpreter's managed pointers: the same holder and the same index. A
// call to the native method would compare two temporaries the refs were copied into.
internal static class SameLocationRedirection
{
    public static void Register(ScriptDomain domain) =>
        domain.RegisterRedirections(typeof(Unsafe), d => d.RegisterRedirection(typeof(Unsafe).GetMethods().Single(m => m.Name == nameof(Unsafe.AreSame)), (_, s, sp, _, _) =>
        {
            s[sp - 2] = Slot.FromInt(Same(s[sp - 2], s[sp - 1]) ? 1 : 0);
            return sp - 1;
        }));

    // Script fields are named through their object's FieldsLocation, which need not be one
    // instance per object.
    internal static bool Same(in Slot a, in Slot b) => a.Ref is ReinterpretedRef ra ? Same(ra.Location, b)
        : b.Ref is ReinterpretedRef rb ? Same(a, rb.Location)
        : a.Bits == b.Bits && (ReferenceEquals(a.Ref, b.Ref)
        || a.Ref is FieldsLocation fa && b.Ref is FieldsLocation fb && ReferenceEquals(fa.Owner, fb.Owner));
}
