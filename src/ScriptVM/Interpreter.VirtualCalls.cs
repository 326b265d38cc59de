using System.Runtime.CompilerServices;

namespace ScriptVM;

// A virtual or interface call whose likely targets run in the caller's frame (Translator
// Devirtualize): the method called, its argument count, where its arguments lie in the frame,
// each inlined target with the start of its code and its local count, and the real call made
// for any other target.
internal sealed record VirtualInlineSite(ScriptMethod Method, int ArgCount, int Base, ScriptMethod[] Targets, int[] Entries, int[] Locals, Instr[] Call)
{
    // An interface call's receiver types seen so far (a class virtual reads the type's slot).
    public VirtualSite? Dispatch { get; } = Call[0].O as VirtualSite;

    // Receiver types already resolved to an inlined target (with its type initialized): a type
    // always resolves to the same target, so the next call skips the lookup. The list is replaced,
    // never changed, so a thread reads a consistent one without locking.
    public InlinedTarget[] Seen = [];
}

internal sealed record InlinedTarget(ScriptType Type, int Entry, int Locals);

public sealed partial class Interpreter
{
    // The receiver's target resolved as the real call would, then, when it is one of the inlined
    // ones, the work InlineEnter does before the jump. Returns the target's code start (sp moved
    // past its zeroed locals) or -1 for the real call, which also meets a null receiver.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int InlineVirtual(VirtualInlineSite site, ref int sp, int fb, int ip)
    {
        int args = sp - site.ArgCount;
        if (args != fb + site.Base || ScriptObject.As(Stack[args].Ref) is not { } so) return -1;
        var seen = site.Seen;
        for (int k = 0; k < seen.Length; k++)
        {
            var known = seen[k];
            if (known.Type != so.Type) continue;
            int n = sp;
            for (int l = known.Locals; l > 0; l--) Stack[n++] = default;
            sp = n;
            return known.Entry;
        }
        var target = site.Dispatch != null ? site.Dispatch.Cached(so.Type) : so.Type.VirtualSlot(site.Method.VSlot);
        if (target == null) return -1;
        var targets = site.Targets;
        for (int k = 0; k < targets.Length; k++)
        {
            if (targets[k] != target) continue;
            if (target.TriggersTypeInit && !target.DeclaringType.TypeInitDone)
            {
                _frameStack[Depth - 1].Ip = ip;
                Sp = sp;
                target.DeclaringType.EnsureTypeInit();
            }
            if (site.Seen.Length < 4) site.Seen = [.. site.Seen, new InlinedTarget(so.Type, site.Entries[k], site.Locals[k])];
            int n = sp;
            for (int l = site.Locals[k]; l > 0; l--) Stack[n++] = default;
            sp = n;
            return site.Entries[k];
        }
        return -1;
    }
}
