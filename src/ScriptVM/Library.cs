using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// Helpers for library calls over script values.
internal static class Library
{
    // Gives each script struct held by an array or list a copy of its own, so the container no
    // longer shares boxes with the one the values came from or went to.
    // An empty element, when the container is known to hold structs of one script type, is given
    // that type's default; with separate false, that is all that is done.
    public static void SeparateStructs(object? container, ScriptType? structDefault, bool separate = true)
    {
        switch (container)
        {
            case object?[] array:
                Separate(array, structDefault, separate);
                break;
            case List<object?> list:
                Separate(CollectionsMarshal.AsSpan(list), structDefault, separate);
                break;
            case Array { Rank: > 1 } grid when grid.GetType().GetElementType() == typeof(object):
                Separate(MemoryMarshal.CreateSpan(ref Unsafe.As<byte, object?>(ref MemoryMarshal.GetArrayDataReference(grid)), grid.Length), structDefault, separate);
                break;
        }
    }

    public static void Separate(Span<object?> items, ScriptType? structDefault, bool separate)
    {
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] == null) { if (structDefault != null) items[i] = structDefault.CreateObject(); }
            else if (separate && items[i] is ScriptObject { Type.IsValueKind: true } so) items[i] = so.Clone();
        }
    }
}
