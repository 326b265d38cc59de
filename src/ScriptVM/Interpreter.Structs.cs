namespace ScriptVM;

// Flat script structs (no struct fields of their own) moved without a new box: a store copies
// into the box its location already has, and a call's result that the caller only copies out or
// reads is built in a box kept per stack slot.
public sealed partial class Interpreter
{
    // Boxes reused for struct results, by the stack slot the result lands in. A value in one is
    // consumed (copied out, or read by a leaf method) before its slot can be written again.
    private ScriptObject?[] _resultBoxes = [];

    // Copies a flat struct value into the location's box (a null value is the default); the
    // location keeps its own box, so a reference into it sees the new value, as in the runtime.
    private static void StoreInto(ref Slot location, ScriptObject? value)
    {
        if (location.Ref is ScriptObject box)
        {
            if (value == null) Array.Clear(box.Fields);
            else if (!ReferenceEquals(value, box)) value.Fields.AsSpan().CopyTo(box.Fields);
        }
        else location = new Slot { Ref = value?.Clone() };
    }

    private ScriptObject ResultBox(int slot, ScriptType type)
    {
        var boxes = _resultBoxes;
        if (slot >= boxes.Length)
        {
            Array.Resize(ref _resultBoxes, Math.Max(slot + 1, boxes.Length * 2));
            boxes = _resultBoxes;
        }
        var box = boxes[slot];
        if (box == null || box.Type != type) boxes[slot] = box = type.CreateObject();
        return box;
    }
}
