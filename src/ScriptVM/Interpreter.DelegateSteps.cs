using System.Runtime.CompilerServices;

namespace ScriptVM;

public sealed partial class Interpreter
{
    // FDelegateStatement: a foreach over a list of numbers with its delegate statement, element by
    // element; returns the position after the loop, or the position after the statement's first
    // push when a call must take the plain code's path (the push made, the element already taken).
    // The values stay in registers: the arguments are handed to the leaf chains, not written to slots.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int DelegateListLoopStep(in Instr ins, ref int rsp, int fb)
    {
        var loop = Unsafe.As<DelegateListLoop>(ins.O!);
        var st = loop.Body;
        var s = Stack;
        while (true)
        {
            int next = loop.Step.Step(s.AsSpan(fb));
            if (next != st.Start) return next;
            bool failed = false;
            long v = NodeValue(st.Value, s, fb, ref failed);
            if (failed) return HandBackStatement(st, s, ref rsp, fb);
            s[fb + st.Store] = new Slot { Bits = v };
        }
    }

    // A node's value; failed set (and the value meaningless) when a call's delegate is not a
    // script method with a leaf chain over its number arguments and closure. Locals and
    // constants are read here, without a call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private long NodeValue(DelegateNode n, Slot[] s, int fb, ref bool failed) =>
        n.Kind == DelegateNode.Local ? s[fb + n.X].Bits : n.Kind == DelegateNode.Constant ? n.K
        : n.Kind == DelegateNode.Call ? DelegateCallValue(n, s, fb, ref failed) : DelegateValue(n, s, fb, ref failed);

    private long DelegateValue(DelegateNode n, Slot[] s, int fb, ref bool failed)
    {
        switch (n.Kind)
        {
            case DelegateNode.Local: return s[fb + n.X].Bits;
            case DelegateNode.Constant: return n.K;
            case DelegateNode.BinaryConstant: return Fusion.Binary(n.X, NodeValue(n.Args[0], s, fb, ref failed), n.K);
            case DelegateNode.Binary:
            {
                long x = NodeValue(n.Args[0], s, fb, ref failed);
                return Fusion.Binary(n.X, x, NodeValue(n.Args[1], s, fb, ref failed));
            }
            default: return DelegateCallValue(n, s, fb, ref failed);
        }
    }

    private long DelegateCallValue(DelegateNode n, Slot[] s, int fb, ref bool failed)
    {
        var args = n.Args;
        long a = args.Length > 0 ? NodeValue(args[0], s, fb, ref failed) : 0;
        long b = args.Length > 1 ? NodeValue(args[1], s, fb, ref failed) : 0;
        long c = args.Length > 2 ? NodeValue(args[2], s, fb, ref failed) : 0;
        if (failed) return 0;
        // The target last seen here: the same method, and a closure of the same class (so a
        // script object) or none.
        var known = n.Cache!.Last;
        if (s[fb + n.X].Ref is ScriptDelegate d && known != null && ReferenceEquals(d.Method, known.Method))
        {
            var target = d.Target;
            if (known.HasThis ? target != null && ScriptObject.MethodTableOf(target) == known.TargetTable : target == null)
                return ChainValue(known.Chain, Unsafe.As<ScriptObject>(target), known.HasThis ? 1 : 0, a, b, c);
        }
        if (NewDelegateTarget(n.Cache!, s[fb + n.X].Ref) is not { } now)
        {
            failed = true;
            return 0;
        }
        return ChainValue(now.Chain, now.HasThis ? Unsafe.As<ScriptObject>(((ScriptDelegate)s[fb + n.X].Ref!).Target) : null, now.HasThis ? 1 : 0, a, b, c);
    }

    // RunChain over arguments held as values: argument `first + i` is the i-th of a, b, c.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long ChainValue(LeafProgram.Step[] chain, ScriptObject? self, int first, long a, long b, long c)
    {
        long v = ChainValueOperand(in chain[0], self, first, a, b, c);
        for (int k = 1; k < chain.Length; k++)
        {
            ref readonly var step = ref chain[k];
            long y = ChainValueOperand(in step, self, first, a, b, c);
            v = step.Kind == LeafProgram.Kind.Combine ? LeafProgram.Binary(step.Op, v, y) : Fusion.Binary(step.Code, v, y);
        }
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long ChainValueOperand(in LeafProgram.Step step, ScriptObject? self, int first, long a, long b, long c) => step.Source switch
    {
        LeafProgram.Source.Arg => (step.A - first) switch { 0 => a, 1 => b, _ => c },
        LeafProgram.Source.Constant => step.L,
        _ => self!.Fields[step.B].Bits,
    };

    // The delegate's target, remembered at the call, if it is a script method with a leaf chain
    // reading nothing but up to three number arguments, constants and the closure's fields, and
    // its closure is a script object (or it has none).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private DelegateTarget? NewDelegateTarget(DelegateCallCache cache, object? o)
    {
        if (o is not ScriptDelegate { List: null, Method: { } m } d || m.IsVirtual || m.ParameterCount > 3) return null;
        if (m.HasThis ? ScriptObject.As(d.Target) == null : d.Target != null) return null;
        if (LeafProgram.ForDelegate(m) == null || ReadyLeaf(m)?.Chain is not { } chain) return null;
        int first = m.HasThis ? 1 : 0;
        foreach (var step in chain)
        {
            bool fits = step.Source switch
            {
                LeafProgram.Source.Arg => step.A >= first && step.A - first < m.ParameterCount,
                LeafProgram.Source.Constant => true,
                LeafProgram.Source.ArgField => m.HasThis && step.A == 0,
                _ => false,
            };
            if (!fits) return null;
        }
        var known = new DelegateTarget(m, chain, m.HasThis, m.HasThis ? ScriptObject.MethodTableOf(d.Target!) : 0);
        cache.Last = known;
        return known;
    }

    // The statement's first push, as its plain instruction makes it; the plain code goes on after it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int HandBackStatement(DelegateStatement st, Slot[] s, ref int rsp, int fb)
    {
        var first = st.First;
        s[rsp] = first.Op switch
        {
            Op.LdVar => s[fb + first.A],
            Op.LdVarN => new Slot { Bits = s[fb + first.A].Bits },
            _ => new Slot { Bits = first.L },
        };
        rsp++;
        return st.Start + 1;
    }
}
