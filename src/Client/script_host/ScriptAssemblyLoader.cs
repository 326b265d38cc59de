using Mono.Cecil;
using Mono.Cecil.Cil;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// Loads the script assembly into a domain from its bytes (no symbols). Calls of the engine's generic
/// SceneObject.AddComponent are pointed at <see cref="ScriptComponentCalls.AddComponent{T}"/> on the way in,
/// so a script type argument reaches the add-component redirection (the interpreter cannot close the
/// engine's constrained method over a script type).
/// </summary>
public static class ScriptAssemblyLoader
{
    private const string SceneObjectName = "Engine.Scene.SceneObject";

    public static void Load(ScriptDomain domain, byte[] assembly) =>
        domain.Load(new MemoryStream(PointAddComponentCalls(assembly), writable: false));

    internal static byte[] PointAddComponentCalls(byte[] assembly)
    {
        using var module = ModuleDefinition.ReadModule(new MemoryStream(assembly, writable: false), new ReaderParameters { ReadSymbols = false });
        MethodReference? target = null;
        bool changed = false;
        foreach (var type in module.GetTypes())
        {
            foreach (var method in type.Methods)
            {
                if (!method.HasBody) continue;
                foreach (var instruction in method.Body.Instructions)
                {
                    if (instruction.OpCode.Code is not (Code.Call or Code.Callvirt) || instruction.Operand is not GenericInstanceMethod call) continue;
                    var element = call.ElementMethod;
                    if (element.Name != nameof(Engine.Scene.SceneObject.AddComponent) || element.DeclaringType.FullName != SceneObjectName
                        || call.GenericArguments.Count != 1 || element.Parameters.Count != 0) continue;
                    target ??= module.ImportReference(ScriptComponentCalls.AddMethod);
                    var replacement = new GenericInstanceMethod(target);
                    replacement.GenericArguments.Add(call.GenericArguments[0]);
                    // The receiver becomes the one argument; a static call takes the same stack.
                    instruction.OpCode = OpCodes.Call;
                    instruction.Operand = replacement;
                    changed = true;
                }
            }
        }

        if (!changed) return assembly;
        using var output = new MemoryStream();
        module.Write(output);
        return output.ToArray();
    }
}
