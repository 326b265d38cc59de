namespace ScriptVM;

// How a value of a type is held in a slot; decides copying, boxing and conversion to native values.
public enum SlotKind : byte
{
    Void,
    I4,      // bool, char, 8/16/32-bit ints and enums over them: sign-extended in Bits
    I8,      // 64-bit ints
    I,       // native ints (64-bit here)
    R4,      // float, stored rounded as a double
    R8,
    Obj,     // any reference (class, interface, array, string, delegate)
    Struct,  // script struct: Ref is a ScriptObject owned by the location
    NStruct, // native non-primitive struct: Ref is a box owned by the location
    Nullable,// Ref is null or the boxed underlying value (a ScriptObject for a script struct)
    ByRef,   // managed pointer: Ref is a Slot[] or FieldsLocation (index in Bits), a ManagedRef, or a box
}
