namespace ScriptVM;

// Script structs moved without a new box: a store copies into the box its location already
// has, and a call's result that the caller only copies out or reads is built in a box kept per
// stack slot.
public sealed partial class Interpreter
{
    // Boxes reused for struct results, by the stack slot the result lands in. A value in one is
    // consumed (copied out, or read by a leaf method) before its slot can be written again.
    private ScriptObject?[] _resultBoxes = [];

    // Copies a struct value into the location's box (a null value is the default), struct fields
    // into their own boxes in turn; the location keeps its box, so a reference into it sees the
    // new value, as in the runtime. An empty location takes the value itself unless it was only
    // lent (another location's box, or a reused result box).
    private static void StoreInto(ref Slot location, object? value, bool lent)
    {
        if (ScriptObject.As(location.Ref) is { } box && (value == null || ScriptObject.As(value) != null))
        {
            if (!ReferenceEquals(value, box)) CopyInto(box, System.Runtime.CompilerServices.Unsafe.As<ScriptObject>(value));
        }
        else location = new Slot { Ref = lent ? ScriptObject.CloneValue(value) : value };
    }

    // A whole new value for a location of script struct type t holding a box: copied into the box,
    // so references into the location's storage keep reaching it. False when the location has no
    // box of the value's type (the caller then stores the value itself).
    internal static bool StoreIntoBox(object? current, object? value, object? t)
    {
        if (ScriptObject.As(current) is not { } box || t is not ScriptType { Kind: SlotKind.Struct }) return false;
        if (ScriptObject.As(value) is { } v ? v.Type != box.Type : value != null) return false;
        if (!ReferenceEquals(box, value)) CopyInto(box, System.Runtime.CompilerServices.Unsafe.As<ScriptObject>(value));
        return true;
    }

    private static void CopyInto(ScriptObject box, ScriptObject? value)
    {
        var fields = box.Fields;
        if (value == null)
        {
            fields.Clear();
            return;
        }
        var from = value.Fields;
        var owned = box.Type.OwnedFields; // ascending
        if (owned.Length == 0)
        {
            from.CopyTo(fields);
            return;
        }
        for (int i = 0, o = 0; i < fields.Length; i++)
        {
            if (o < owned.Length && owned[o] == i)
            {
                o++;
                if (fields[i].Ref is ScriptObject inner && (from[i].Ref is ScriptObject innerValue ? inner.Type == innerValue.Type : from[i].Ref == null))
                {
                    // A default (null) value clears the box, which the field keeps.
                    if (!ReferenceEquals(inner, from[i].Ref)) CopyInto(inner, (ScriptObject?)from[i].Ref);
                }
                else fields[i] = new Slot { Ref = ScriptObject.CloneValue(from[i].Ref), Bits = from[i].Bits };
            }
            else fields[i] = from[i];
        }
    }

    // A call's result built in a reused box, stored through the pointer at slot ptr: copied into a
    // local's or field's own box, any other location taking a copy of its own.
    private void StoreResultThrough(int ptr, VType t)
    {
        var p = Stack[ptr];
        var value = Stack[ptr + 1].Ref;
        if (Refs.IsSlot(p)) StoreInto(ref Refs.SlotAt(p), value, lent: true);
        else Refs.Store(p, new Slot { Ref = ScriptObject.CloneValue(value) }, t);
    }

    private bool IsResultBox(int slot, object? value) => slot < _resultBoxes.Length && ReferenceEquals(_resultBoxes[slot], value);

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
