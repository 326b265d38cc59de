namespace ScriptVM;

// A call stub that leaves its result in the stack itself, in the slot the result takes: over the
// receiver (stack[args - 1]) for an instance method, at stack[args] for a static method or a
// constructor. A native struct result is written into box when that is a box of the result type
// (one the caller owns and lends for this call), so the call allocates nothing; otherwise it is
// boxed anew. Arguments are read before the member runs and the result is stored
// after, so the box may be one an argument was read from. An instance stub returns false, doing
// nothing, when self is not of its declaring type (null, a script object, a location to load).
public delegate bool DirectStub(object? self, Slot[] stack, int args, object? box);
