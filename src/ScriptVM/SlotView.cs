using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// The dispatch loop's view of the slot array without bounds checks. Sound because a frame is
// pushed only when its arguments, locals and deepest evaluation stack (the translator's MaxStack,
// which has room to spare) fit below the array's guard band; debug builds still check.
internal readonly ref struct SlotView
{
    private readonly ref Slot _first;
    private readonly int _length;

    public SlotView(Slot[] slots)
    {
        _first = ref MemoryMarshal.GetArrayDataReference(slots);
        _length = slots.Length;
    }

    public ref Slot this[int i]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            Debug.Assert((uint)i < (uint)_length, "slot index out of range");
            return ref Unsafe.Add(ref _first, (nint)(uint)i);
        }
    }
}
