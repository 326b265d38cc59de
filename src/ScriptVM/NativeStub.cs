namespace ScriptVM;

// A reflection-free call of one native method or constructor, usually generated. The call's
// arguments are stack[args] onwards, in order; self is the receiver already resolved by the
// interpreter (null for static methods and constructors). It returns the result as a slot in
// the slot form of the return type (default for void; the new object for a constructor).
public delegate Slot NativeStub(object? self, Slot[] stack, int args);

// Reads a native field of owner (null for a static field) into a slot.
public delegate Slot FieldGetter(object? owner);

// Stores a slot into a native field of owner (null for a static field). A struct owner is the
// box of the location, which the interpreter writes back.
public delegate void FieldSetter(object? owner, in Slot value);

// `o.P = o.P op operand` on an int property of a host object, read and written in one call (op is
// the interpreter's fused operation code, applied by StubMarshal.Combine), times times over (a
// counted loop's rounds of it, which nothing can observe in between). Returns false, doing
// nothing, when self is not of the property's declaring type. Generated only for accessors that
// cannot fail or run other code (non-virtual auto-properties).
public delegate bool PropertyUpdate(object? self, int op, long operand, int times);

// A static native method of two arguments that returns a number or a bool: the arguments are read
// where they lie (a local, a stack slot) and the result comes back as its slot's bits, so a fused
// call step neither pushes an argument nor reads the result back, and stores no reference.
public delegate long PairStub(in Slot x, in Slot y);

// The same for a static native method of one argument: the argument is read where it lies (or
// from a value the fused step made), so `sum += F(i & k)` runs as one step with no stack traffic.
public delegate long UnaryStub(in Slot x);

// A built-in stub whose struct result goes straight into dest (a local), reusing the box dest
// already holds.
internal delegate void IntoStub(object self, Slot[] stack, int args, ref Slot dest);

// A static native method or property of no arguments with a native struct result, returned by
// value: handed straight to a StructPairStub that takes it, it is never boxed.
public delegate T ValueStub<T>() where T : struct;

// A PairStub whose second argument is a native struct passed by value, so `F(local, G())` with G a
// ValueStub runs with no box between the two calls.
public delegate long StructPairStub<T>(in Slot x, T y) where T : struct;
