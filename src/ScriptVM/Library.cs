using System.Runtime.InteropServices;

namespace ScriptVM;

// Helpers for library calls over script values.
internal static class Library
{
    // Gives each script struct held by an array or list a copy of its own, so the container no
    // longer shares boxes with the one the values came from or went to.
    public static void SeparateStructs(object? container)
    {
        switch (container)
        {
            case object?[] array:
                Separate(array);
                break;
            case List<object?> list:
                Separate(CollectionsMarshal.AsSpan(list));
                break;
        }
    }

    private static void Separate(Span<object?> items)
    {
        for (int i = 0; i < items.Length; i++)
            if (items[i] is ScriptObject { Type.IsValueKind: true } so) items[i] = so.Clone();
    }
}
