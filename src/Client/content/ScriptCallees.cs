using Mono.Cecil;
using ScriptVM;

namespace Client.Content;

/// <summary>
/// The script's own methods that a method calls, and those they call, a few calls deep, in the order they are met:
/// what a first run of the method will translate. Read from the metadata alone; nothing is run or translated.
/// </summary>
internal static class ScriptCallees
{
    public static List<ScriptMethod> Of(ScriptDomain domain, ScriptMethod root, int depth, int most)
    {
        var found = new List<ScriptMethod>();
        var seen = new HashSet<MethodDefinition> { root.Definition };
        var level = new List<MethodDefinition> { root.Definition };
        for (int d = 0; d < depth && level.Count > 0; d++)
        {
            var next = new List<MethodDefinition>();
            foreach (var caller in level)
            {
                if (!caller.HasBody)
                    continue;
                foreach (var instruction in caller.Body.Instructions)
                {
                    // A call into the same assembly names the definition itself; calls elsewhere are the host's.
                    if (instruction.Operand is not MethodDefinition callee || !seen.Add(callee) || !callee.HasBody
                        || callee.HasGenericParameters || callee.DeclaringType.HasGenericParameters)
                        continue;
                    if (domain.GetType(callee.DeclaringType.FullName)?.Methods.FirstOrDefault(m => m.Definition == callee) is not { } method)
                        continue;
                    found.Add(method);
                    if (found.Count >= most)
                        return found;
                    next.Add(callee);
                }
            }
            level = next;
        }
        return found;
    }
}
