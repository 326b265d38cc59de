using System.Reflection;

namespace ScriptVM;

// Replaces a call to a native method inside the interpreter. The handler gets the running
// thread's interpreter and its slots; the call's arguments (receiver first) are the slots just
// below sp. It returns the new stack pointer after pushing its result (if any) at that position.
public delegate int Redirection(Interpreter interpreter, Slot[] stack, int sp, RedirectedCall call, bool isNewObj);

// The redirected method and its generic arguments as the script wrote them (script types kept).
public sealed record RedirectedCall(MethodBase Method, IReadOnlyList<VType> GenericArguments, int ArgumentCount)
{
    // Where script enums sit in each generic argument (null where none): kept for the text helpers,
    // since a tuple of script enums is a runtime tuple of integers by the time it is a VType.
    internal EnumShape?[]? EnumShapes { get; init; }

    // The generic arguments of the method's type (a Span<T>'s T), script types kept.
    internal IReadOnlyList<VType> TypeArguments { get; init; } = [];

    // For an Array member: the script struct the receiver holds, when the call site knows it.
    internal ScriptType? ReceiverStruct { get; init; }
}
