using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// After native code stored into a script struct array through a view (Array.SetValue, an IList
// indexer), an element that is a struct box the call was given gets a copy of its own: natively the
// value was unboxed into the element, so the caller's box and the element stay apart.
public sealed partial class Interpreter
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void KeepStoredBoxesApart(NativeSite site, object? recv, object?[] args)
    {
        var holds = site.StructDefaultArguments;
        if (site.StructDefaultReceiver) KeepApart(recv, args);
        for (int i = 0; i < holds.Length && i < args.Length; i++)
            if (holds[i]) KeepApart(args[i], args);
    }

    private static void KeepApart(object? container, object?[] args)
    {
        Span<object?> items = container switch
        {
            object?[] a => a,
            Array { Rank: > 1 } grid when grid.GetType().GetElementType() == typeof(object) =>
                MemoryMarshal.CreateSpan(ref Unsafe.As<byte, object?>(ref MemoryMarshal.GetArrayDataReference(grid)), grid.Length),
            _ => default,
        };
        foreach (var a in args)
        {
            if (a is not ScriptObject { Type.IsValueKind: true } box) continue;
            for (int i = 0; i < items.Length; i++)
                if (ReferenceEquals(items[i], box)) items[i] = box.Clone();
        }
    }
}
