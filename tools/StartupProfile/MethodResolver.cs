/*
 * Indexes the types of the given modules by full name, then matches a parsed JIT method against
 * them. The public Resolve tries each type that bears the owner's name; the private one picks the
 * best overload and builds a reference to it, closing generic owners and methods over their
 * arguments. Type turns printed type names into references, and Score ranks overloads by their
 * printed parameters. Whatever cannot be resolved comes back as null rather than as an exception.
 */
using Mono.Cecil;

namespace StartupProfile;

/// <summary>Finds the methods the JIT names among the assemblies of a build, as references imported into one module.</summary>
public sealed class MethodResolver
{
    /// <summary>
    /// Maps the JIT's short names to the full names used as keys in the type index. Both Type and
    /// Score go through it, and a name not found here is used as it stands.
    /// </summary>
    private static readonly Dictionary<string, string> Primitives = new()
    {
        ["bool"] = "System.Boolean", ["char"] = "System.Char", ["byte"] = "System.Byte", ["ubyte"] = "System.Byte",
        ["sbyte"] = "System.SByte", ["short"] = "System.Int16", ["ushort"] = "System.UInt16", ["int"] = "System.Int32",
        ["uint"] = "System.UInt32", ["long"] = "System.Int64", ["ulong"] = "System.UInt64", ["float"] = "System.Single",
        ["double"] = "System.Double", ["nint"] = "System.IntPtr", ["nuint"] = "System.UIntPtr", ["ref"] = "System.Object",
    };

    // Internal helpers (SR, HexConverter, Interop) have copies in many assemblies; the JIT does not say which one.
    private readonly Dictionary<string, List<TypeDefinition>> types = new(StringComparer.Ordinal);
    /// <summary>
    /// References are imported into this module because Cecil requires a module's metadata to use
    /// references that belong to it.
    /// </summary>
    private readonly ModuleDefinition target;

    public MethodResolver(IEnumerable<ModuleDefinition> modules, ModuleDefinition target)
    {
        this.target = target;
        foreach (var module in modules)
        {
            foreach (var type in module.GetTypes())
            {
                // Cecil separates nested types with "/", the JIT with "+"; without this the
                // lookups would miss nested types.
                string name = type.FullName.Replace('/', '+');
                if (!types.TryGetValue(name, out var list))
                    types[name] = list = [];
                // The core library's copy first: the runtime's own code is most of what is named.
                if (module.Assembly.Name.Name == "System.Private.CoreLib") list.Insert(0, type);
                else list.Add(type);
            }
        }
    }

    /// <summary>The reference, or null when a type or the method is not among the assemblies.</summary>
    public MethodReference? Resolve(JitMethod method)
    {
        if (!types.TryGetValue(method.Owner.Name, out var owners))
            return null;
        foreach (var owner in owners)
        {
            // A copy that lacks the method, or whose generic parameter count differs, yields null,
            // and the next copy is tried.
            if (Resolve(method, owner) is { } found)
                return found;
        }
        return null;
    }

    private MethodReference? Resolve(JitMethod method, TypeDefinition ownerDef)
    {
        // Name and both counts must match exactly; the score only orders what is left, so a lone
        // candidate is taken even at score 0. The sort is stable, so ties keep declaration order.
        var candidates = ownerDef.Methods
            .Where(m => m.Name == method.Name && m.GenericParameters.Count == method.Arguments.Count && m.Parameters.Count == method.Parameters.Count)
            .OrderByDescending(m => Score(m, method.Parameters))
            .ToList();
        if (candidates.Count == 0)
            return null;
        var definition = candidates[0];

        var ownerArgs = method.Owner.Arguments.Select(Type).ToList();
        if (ownerArgs.Any(a => a is null) || ownerArgs.Count != ownerDef.GenericParameters.Count)
            return null;
        var imported = target.ImportReference(definition);
        MethodReference reference = imported;
        if (ownerArgs.Count > 0)
        {
            // A method of a closed generic type has to be referenced through that closed type, so
            // the reference is rebuilt with it as declaring type. The return and parameter types
            // stay in terms of the definition's type parameters, as metadata signatures require;
            // substituting the arguments here would name a method that doesn't exist.
            var owner = new GenericInstanceType(target.ImportReference(ownerDef));
            foreach (var arg in ownerArgs) owner.GenericArguments.Add(arg!);
            var onInstance = new MethodReference(imported.Name, imported.ReturnType, owner)
            {
                HasThis = imported.HasThis,
                ExplicitThis = imported.ExplicitThis,
                CallingConvention = imported.CallingConvention,
            };
            foreach (var parameter in imported.Parameters)
                onInstance.Parameters.Add(new ParameterDefinition(parameter.ParameterType));
            // The reference must carry as many generic parameters as the definition for its
            // signature to describe a generic method.
            foreach (var generic in imported.GenericParameters)
                onInstance.GenericParameters.Add(new GenericParameter(generic.Name, onInstance));
            reference = onInstance;
        }

        if (method.Arguments.Count == 0)
            return reference;
        var methodArgs = method.Arguments.Select(Type).ToList();
        if (methodArgs.Any(a => a is null))
            return null;
        var instance = new GenericInstanceMethod(reference);
        foreach (var arg in methodArgs) instance.GenericArguments.Add(arg!);
        return instance;
    }

    private TypeReference? Type(JitType type)
    {
        string name = Primitives.TryGetValue(type.Name, out var full) ? full : type.Name;
        if (!types.TryGetValue(name, out var definitions))
            return null;
        // Unlike the owner lookup, only the first copy is considered, which is the core library's
        // when it has one.
        var definition = definitions[0];
        TypeReference result = target.ImportReference(definition);
        if (type.Arguments.Count > 0)
        {
            if (type.Arguments.Count != definition.GenericParameters.Count)
                return null;
            var instance = new GenericInstanceType(result);
            foreach (var arg in type.Arguments)
            {
                if (Type(arg) is not { } resolved) return null;
                instance.GenericArguments.Add(resolved);
            }
            result = instance;
        }
        // Each rank wraps once more, so "int[][]" with rank 2 becomes an array of int arrays.
        for (int i = 0; i < type.ArrayRank; i++)
            result = new ArrayType(result);
        return result;
    }

    // Parameters the JIT prints as "byref" or "ptr" say nothing; named ones should match the definition's.
    private static int Score(MethodDefinition candidate, IReadOnlyList<string> printed)
    {
        int score = 0;
        // Indexing the candidate's parameters by the printed position relies on the caller having
        // matched the counts.
        for (int i = 0; i < printed.Count; i++)
        {
            string want = printed[i];
            var type = candidate.Parameters[i].ParameterType;
            if (want == "byref") score += type.IsByReference ? 2 : 0;
            else if (want == "ptr") score += type.IsPointer || type.IsFunctionPointer ? 2 : 0;
            else
            {
                // Only the bare name is compared: array ranks and generic arguments are dropped on
                // both sides, so overloads taking int and int[] score alike.
                string simple = JitMethod.ParseType(want).Name;
                simple = Primitives.TryGetValue(simple, out var full) ? full : simple;
                string have = type.GetElementType().FullName.Replace('/', '+');
                // For a printed "int", a System.Int32 parameter earns 3, a generic parameter 1
                // because it could stand for int, and System.Int64 nothing.
                if (have == simple) score += 3;
                else if (type.IsGenericParameter) score += 1;
            }
        }
        return score;
    }
}
