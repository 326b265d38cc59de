using System.Runtime.CompilerServices;
using Mono.Cecil;

namespace ScriptVM;

// Virtual and interface calls with few possible targets run in the caller's frame too. At
// translation every concrete, non-generic script type loaded that derives from (or implements)
// the called method's type is resolved; when they share at most MaxVirtualTargets
// implementations, each one small enough is appended like a non-virtual callee and the call
// becomes InlineVirtual. That resolves the receiver's target as the call would (the class's
// slot, the interface site's cache) and jumps to the target's code; any other target (a type
// loaded later, a generic instantiation, a native implementation, a null receiver) makes the
// real call, so the guard holds whatever the set of types.
internal sealed partial class Translator
{
    private const int MaxVirtualTargets = 3;

    // The method a class-virtual or interface call names, when it may be inlined behind a guard
    // (generic virtual methods keep their cached call: each instantiation is its own target).
    private static ScriptMethod? VirtualCallee(in Instr ins) => ins.Op switch
    {
        Op.CallVirt => ins.O as ScriptMethod,
        Op.CallVirtCached when ins.O is VirtualSite { Method: { GenericArguments: null } m } => m,
        _ => null,
    };

    // Appends the small targets of the virtual call at `at` and turns it into InlineVirtual.
    private void InlineVirtualCall(Instr[] code, int[] offsets, int at, int depth, ref List<Instr>? grown, ref List<int>? grownOffsets)
    {
        var call = code[at];
        var declared = VirtualCallee(in call)!;
        var targets = PossibleTargets(declared);
        if (targets == null) return;
        var chosen = new List<(ScriptMethod Target, MethodBody Body)>();
        foreach (var target in targets)
        {
            if (!target.HasThis || !MayInline(target)) continue;
            var chain = new HashSet<MethodDefinition>(_inlineChain ?? []) { _method.Definition };
            var callee = TranslateForInlining(target, _inlineDepth + 1, chain);
            if (callee == null || callee.Regions.Length > 0 || !Relocatable(callee.Code)) continue;
            chosen.Add((target, callee));
        }
        int added = chosen.Sum(c => c.Body.Code.Length);
        if (chosen.Count == 0 || (grown?.Count ?? code.Length) + added - code.Length > InlineBudget) return;
        grown ??= [.. code];
        grownOffsets ??= [.. offsets];
        int shift = _argTypes.Length + _localTypes.Length + depth;
        var entries = new int[chosen.Count];
        var locals = new int[chosen.Count];
        for (int i = 0; i < chosen.Count; i++)
        {
            var (target, callee) = chosen[i];
            entries[i] = grown.Count;
            locals[i] = callee.LocalCount;
            AppendInlined(grown, grownOffsets, callee, target, at, shift, depth);
        }
        grown[at] = new Instr
        {
            Op = Op.InlineVirtual, A = declared.ArgCount,
            O = new VirtualInlineSite(declared, declared.ArgCount, shift, [.. chosen.Select(c => c.Target)], entries, locals, [call]),
        };
    }

    // The implementations the call can reach on the script types loaded now, or null when they
    // are too many (or cannot be worked out).
    private List<ScriptMethod>? PossibleTargets(ScriptMethod declared)
    {
        if (declared.DeclaringType is not { } owner || owner.IsDelegate) return null;
        var found = new List<ScriptMethod>();
        try
        {
            foreach (var t in ConcreteTypes.DerivedFrom(_ts, owner.Definition))
            {
                if (_ts.ScriptTypeOf(t, null) is not ScriptType st || !st.IsSubclassOf(owner)) continue;
                if (st.ResolveVirtual(declared) is not { } target) continue;
                if (!found.Contains(target))
                {
                    if (found.Count == MaxVirtualTargets) return null;
                    found.Add(target);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A type that cannot be readied now fails where it is used; this call stays a call.
            return null;
        }
        return found;
    }

    // Whether the type names `target` among its bases or interfaces, read from metadata alone
    // so unrelated types are not readied; only script references are followed (a native base
    // cannot lead back to a script type).
    private static bool Derives(TypeSystem ts, TypeDefinition t, TypeDefinition target)
    {
        for (var d = t; d != null; d = ScriptDefinition(ts, d.BaseType))
        {
            if (d == target) return true;
            foreach (var i in d.Interfaces)
                if (ScriptDefinition(ts, i.InterfaceType) is { } id && (id == target || Derives(ts, id, target))) return true;
        }
        return false;
    }

    private static TypeDefinition? ScriptDefinition(TypeSystem ts, TypeReference? r)
    {
        if (r == null || !ts.IsScript(r)) return null;
        try
        {
            return r.Resolve();
        }
        catch (AssemblyResolutionException)
        {
            return null;
        }
    }

    // The concrete non-generic type definitions of a domain's modules that derive from a type,
    // listed once per type and module set.
    private sealed class ConcreteTypes
    {
        private static readonly ConditionalWeakTable<TypeSystem, ConcreteTypes> Lists = new();
        private int _modules = -1;
        private TypeDefinition[] _types = [];
        private readonly Dictionary<TypeDefinition, TypeDefinition[]> _derived = new();

        public static TypeDefinition[] DerivedFrom(TypeSystem ts, TypeDefinition owner)
        {
            var list = Lists.GetValue(ts, _ => new ConcreteTypes());
            lock (list)
            {
                var modules = ts.Modules.ToArray();
                if (modules.Length != list._modules)
                {
                    list._types = modules.SelectMany(m => m.GetTypes())
                        .Where(t => !t.IsInterface && !t.IsAbstract && !t.HasGenericParameters && !t.IsEnum && t.Name != "<Module>")
                        .ToArray();
                    list._modules = modules.Length;
                    list._derived.Clear();
                }
                if (!list._derived.TryGetValue(owner, out var derived))
                    list._derived[owner] = derived = list._types.Where(t => Derives(ts, t, owner)).ToArray();
                return derived;
            }
        }
    }
}
