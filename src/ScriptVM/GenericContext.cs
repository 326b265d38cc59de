namespace ScriptVM;

// Type arguments in scope while resolving a metadata reference.
internal readonly record struct GenericContext(VType[]? TypeArguments, VType[]? MethodArguments);
