namespace ScriptVM;

// Reading and writing through managed pointers. A pointer's Ref is a Slot[] (Bits = index), a
// script object's FieldsLocation (Bits = field index), a one-dimensional runtime array (Bits =
// element index), a ManagedRef, or an object whose content is the location (a boxed struct or
// boxed primitive).
internal static class Refs
{
    // The value at the location. For struct locations this is the location's own object (so
    // receivers mutate in place); a not yet materialised default is created and stored.
    public static Slot Load(in Slot r, VType t)
    {
        switch (r.Ref)
        {
            case Slot[] arr:
            {
                int i = (int)r.Bits;
                var v = arr[i];
                if (v.Ref == null && t.IsValueKind)
                {
                    v.Ref = ValueMarshal.DefaultRef(t);
                    arr[i] = v;
                }
                return v;
            }
            case FieldsLocation fl:
            {
                ref var v = ref fl[r.Bits];
                if (v.Ref == null && t.IsValueKind) v.Ref = ValueMarshal.DefaultRef(t);
                return v;
            }
            case Array a:
                return ArrayOps.Load(a, (int)r.Bits, t);
            case ManagedRef m:
                return m.Load();
            case PointerTarget p:
                return p.Load(r.Bits, t);
            case null:
                throw new NullReferenceException();
            default:
                return t.Kind is SlotKind.Obj or SlotKind.Struct or SlotKind.NStruct or SlotKind.Nullable
                    ? new Slot { Ref = r.Ref }
                    : ValueMarshal.ToSlot(r.Ref, t);
        }
    }

    public static void Store(in Slot r, Slot v, VType t)
    {
        switch (r.Ref)
        {
            case Slot[] arr:
            {
                ref var at = ref arr[(int)r.Bits];
                if (!Interpreter.StoreIntoBox(at.Ref, v.Ref, t)) at = v;
                return;
            }
            case FieldsLocation fl:
            {
                ref var at = ref fl[r.Bits];
                if (!Interpreter.StoreIntoBox(at.Ref, v.Ref, t)) at = v;
                return;
            }
            case Array a:
                ArrayOps.Store(a, (int)r.Bits, v, t);
                return;
            case ManagedRef m:
                m.Store(v);
                return;
            case PointerTarget p:
                p.Store(r.Bits, v, t);
                return;
            case null:
                throw new NullReferenceException();
            case ScriptObject so:
            {
                // The box is the location: its own struct fields keep their boxes too.
                if (!Interpreter.StoreIntoBox(so, v.Ref, so.Type))
                {
                    if (v.Ref is ScriptObject src && src != so)
                    {
                        var copy = src.Clone();
                        copy.Fields.CopyTo(so.Fields);
                    }
                    else if (v.Ref == null) so.Fields.Clear();
                }
                return;
            }
            default:
                if (r.Ref.GetType().IsValueType && !r.Ref.GetType().IsPrimitive)
                {
                    BoxCopier.CopyInto(r.Ref, v.Ref);
                    return;
                }
                throw new NotSupportedException("writing through a pointer into a boxed primitive");
        }
    }

    // The object held at a location of a native value type, boxed (and kept in the location for
    // non-primitive structs so calls on it mutate the location).
    // Whether the pointer refers to a location that a loaded box is not tied to, so a struct
    // mutated through the box must be written back.
    public static bool NeedsWriteBack(in Slot r) => r.Ref is Array or ManagedRef or FieldsLocation;

    // Whether the pointer is to a slot (a local, an argument, a static, a script object's field).
    public static bool IsSlot(in Slot r) => r.Ref is Slot[] or FieldsLocation;

    // The slot a pointer IsSlot refers to.
    public static ref Slot SlotAt(in Slot r) => ref r.Ref is Slot[] slots ? ref slots[(int)r.Bits] : ref ((FieldsLocation)r.Ref!)[r.Bits];

    public static object? LoadNative(in Slot r, VType t)
    {
        var v = Load(r, t);
        return ValueMarshal.ToObject(v, t);
    }
}
