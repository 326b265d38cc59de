namespace ScriptVM;

// Finds the loops ListLoop covers, in unfused code, and turns their `br` into FListLoop:
// - `br test; ldloca e; call get_Current; [stloc x;] body; test: ldloca e; call MoveNext; brtrue`,
//   e a List<T>.Enumerator of a reference T (a foreach), the body straight-line integer code over
//   the element's (x's, or the one pushed) number fields, number locals and constants;
// - `br test; body; i = i + 1; test: ldloc i; ldloc list; call get_Count; blt body` (or i below a
//   number local the body does not write, or a constant), the body such code over list[i]'s number
//   fields (the element pushed, or kept in a local and read from it), number locals (i among them,
//   never stored) and constants.
// Nothing else may branch into the loop.
internal static class ListLoops
{
    public static void Mark(Instr[] code, ExceptionRegion[] regions)
    {
        int[]? entries = null;
        var edge = Fusion.RegionEdges(code.Length, regions);
        for (int b = 0; b < code.Length; b++)
        {
            if (code[b].Op != Op.Br || code[b].A <= b + 1) continue;
            int test = code[b].A;
            var loop = Each(code, b, test, out int end) ?? Indexed(code, b, test, out end);
            if (loop != null && NumberLoops.IsClosed(code, regions, edge, ref entries, b, test, end))
                code[b] = new Instr { Op = Op.FListLoop, A = test, O = loop };
            else if (loop == null && Step(code, b, test) is { } step)
                code[test] = new Instr { Op = Op.FListLoop, A = b + 4, O = step };
        }
    }

    private static ListLoop? Each(Instr[] code, int b, int test, out int end)
    {
        end = test + 2;
        if (!ListInternals<object?>.Available || end >= code.Length || b + 3 >= test) return null;
        if (code[test] is not { Op: Op.LdVarA } load || code[end] is not { Op: Op.BrTrue } back || back.A != b + 1
            || !IsCall(code[test + 1], "MoveNext", 1, out var move) || code[b + 1] is not { Op: Op.LdVarA } current || current.A != load.A
            || !IsCall(code[b + 2], "get_Current", 1, out var get) || get.DeclaringType.Clr != move.DeclaringType.Clr) return null;
        var t = move.DeclaringType.Clr;
        if (!t.IsGenericType || t.ContainsGenericParameters || t.GetGenericTypeDefinition() != typeof(List<>.Enumerator)) return null;
        if (ListItemSite.For(typeof(List<>).MakeGenericType(t.GetGenericArguments()), get.KeepsBoxes) is not { } site) return null;
        // The element stored in a local, or left on the stack for the body.
        int element = code[b + 3].Op == Op.StVar ? code[b + 3].A : -1;
        var node = element >= 0 ? new WalkLoops.NodeLoad(element) : new WalkLoops.NodeLoad(-1, Pushed: true);
        if (WalkLoops.Body(code, element >= 0 ? b + 4 : b + 3, test, null, node) is not { } body) return null;
        return ListLoop.Each(body, site, load.A, element, test, b + 1);
    }

    // A foreach over a List<T> of numbers with any body: its test stepped in one (ListStep).
    private static ListStep? Step(Instr[] code, int b, int test)
    {
        int end = test + 2;
        if (end >= code.Length || b + 4 > test) return null;
        if (code[test] is not { Op: Op.LdVarA } load || code[end] is not { Op: Op.BrTrue } back || back.A != b + 1
            || !IsCall(code[test + 1], "MoveNext", 1, out var move) || code[b + 1] is not { Op: Op.LdVarA } current || current.A != load.A
            || !IsCall(code[b + 2], "get_Current", 1, out var get) || get.DeclaringType.Clr != move.DeclaringType.Clr
            || code[b + 3] is not { Op: Op.StVar or Op.StVarN } store || store.A == load.A) return null;
        var t = move.DeclaringType.Clr;
        if (!t.IsGenericType || t.ContainsGenericParameters || t.GetGenericTypeDefinition() != typeof(List<>.Enumerator)) return null;
        return ListStep.For(t.GetGenericArguments()[0], load.A, store.A, b + 4, end + 1);
    }

    private static ListLoop? Indexed(Instr[] code, int b, int test, out int end)
    {
        // i < list.Count, or i below a number local or a constant.
        end = test + 3;
        if (end < code.Length && code[test] is { Op: Op.LdVarN } counter && code[test + 1] is { Op: Op.LdVar } list
            && IsCall(code[test + 2], "get_Count", 1, out var count) && code[end] is { Op: Op.BltI } back && back.A == b + 1)
            return ListItemSite.For(count.DeclaringType.Clr, count.KeepsBoxes) is { } site ? Indexed(code, b, test, site, list.A, counter.A, ListLoop.CountBound, 0) : null;
        end = test + 2;
        if (end >= code.Length || code[test] is not { Op: Op.LdVarN } i || code[end] is not { Op: Op.BltI } loop || loop.A != b + 1) return null;
        var bound = code[test + 1];
        if (!(bound.Op == Op.LdVarN && bound.O is not PointerVType && bound.A != i.A || bound.Op == Op.LdcI && bound.L == (int)bound.L)) return null;
        // The list: the first read of an element at i in the body.
        for (int k = b + 1; k + 2 < test; k++)
            if (code[k] is { Op: Op.LdVar } l && code[k + 1] is { Op: Op.LdVarN } at && at.A == i.A
                && code[k + 2] is { Op: Op.CallN or Op.CallVirtN, A: 2, B: 0, O: NativeSite { Stub: not null, HasThis: true, Method.Name: "get_Item" } get }
                && ListItemSite.For(get.DeclaringType.Clr, get.KeepsBoxes) is { } site)
                return bound.Op == Op.LdVarN
                    ? Indexed(code, b, test, site, l.A, i.A, ListLoop.LocalBound, bound.A)
                    : Indexed(code, b, test, site, l.A, i.A, ListLoop.ConstantBound, (int)bound.L);
        return null;
    }

    private static ListLoop? Indexed(Instr[] code, int b, int test, ListItemSite site, int list, int counter, int boundKind, int bound)
    {
        if (WalkLoops.Body(code, b + 1, test, null, new WalkLoops.NodeLoad(-1, list, counter)) is not { } body) return null;
        // The body ends with i = i + 1, which the loop makes its own.
        if (body.Steps is not [.., { Code: NumberLoop.AddI } last] || last.D != body.Counter || last.X != body.Counter
            || Array.IndexOf(body.ConstantRegisters, (int)last.Y) is var c && (c < 0 || body.Constants[c] != 1)
            || body.Steps.Length == 1 || WritesCounter(body.Steps[..^1], body.Counter)) return null;
        // A bound in a local the body writes would move.
        if (boundKind == ListLoop.LocalBound)
            for (int k = 0; k < body.Locals.Length; k += 2)
                if (body.Locals[k] == bound && body.Stored[k / 2]) return null;
        return ListLoop.Indexed(body with { Steps = body.Steps[..^1] }, site, list, boundKind, bound, test, b + 1);
    }

    private static bool WritesCounter(WalkLoop.Step[] steps, int counter)
    {
        foreach (var s in steps)
            if (s.Code is not (WalkLoop.StoreField or WalkLoop.UpdateField) && s.D == counter) return true;
        return false;
    }

    private static bool IsCall(in Instr ins, string name, int args, out NativeSite site)
    {
        site = null!;
        if (ins is not { Op: Op.CallN or Op.CallVirtN, B: 0, O: NativeSite { HasThis: true } s } || ins.A != args || s.Method.Name != name) return false;
        site = s;
        return true;
    }
}
