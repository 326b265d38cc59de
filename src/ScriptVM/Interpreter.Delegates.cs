using System.Runtime.CompilerServices;

namespace ScriptVM;

// Function pointers and delegates: creation, combination, removal and equality.
public sealed partial class Interpreter
{
    // A delegate call from the loop. One over a single script method calls straight into it: the
    // target (or nothing, for a static method) takes the delegate's slot and the arguments stay
    // where they are, so the callee's frame starts at the delegate's slot. Returns that frame, or
    // null when the call ran here (combined or native delegates), its result pushed and Sp set.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Frame? EnterDelegate(in Instr ins, int sp, int ip)
    {
        int b = sp - ins.A - 1;
        var s = Stack;
        var d = s[b].Ref ?? throw new NullReferenceException();
        if (d is ScriptDelegate { List: null, Method: { } m } sd)
        {
            // A small number computation runs on the arguments where they lie (LeafProgram).
            var self = m.HasThis ? ScriptObject.As(sd.Target) : null;
            if ((m.DelegateLeaf == 2 || m.DelegateLeaf == 0 && LeafProgram.ForDelegate(m) != null) && (m.HasThis ? self != null : sd.Target == null) && ReadyLeaf(m) is { } leaf)
            {
                if (leaf.Chain is { } chain) s[b] = new Slot { Bits = RunChain(chain, self, s, m.HasThis ? b : b + 1) };
                else
                {
                    if (m.HasThis) s[b] = new Slot { Ref = self };
                    else Array.Copy(s, b + 1, s, b, ins.A);
                    EvaluateLeaf(leaf, b);
                    s[b] = new Slot { Bits = _leafScratch[0] };
                }
                Sp = b + 1;
                return null;
            }
            // A static method closed over its first argument (an extension method group) takes
            // its target as that argument, as an instance method takes its receiver.
            if (m.HasThis || sd.Target != null) s[b] = new Slot { Ref = sd.Target };
            else
            {
                Array.Copy(s, b + 1, s, b, ins.A);
                sp--;
            }
            if (!m.TypeReady)
            {
                _frameStack[Depth - 1].Ip = ip;
                Sp = sp;
                m.EnsureTypeReady();
            }
            return PushFrame(m, b, ip);
        }
        _frameStack[Depth - 1].Ip = ip;
        int rsp = sp;
        CallDelegateSlow(d, b, ins.A, ins.B == 1, (VType)ins.O!, ref rsp);
        Sp = rsp;
        return null;
    }

    // The frameless form of a delegate's target called from native code, when it has one and the
    // target can run it (a closure object for an instance method, no target for a static one; a
    // virtual method is dispatched on its receiver there, so it runs as a call).
    internal LeafProgram? DelegateLeaf(ScriptMethod m, object? target)
    {
        if (m.IsVirtual || (m.HasThis ? ScriptObject.As(target) == null : target != null)) return null;
        return LeafProgram.ForDelegate(m) != null ? ReadyLeaf(m) : null;
    }

    // A bridged native delegate's call of its script method, the arguments written from args:
    // a small number computation runs without entering the loop.
    internal Slot InvokeTarget(ScriptMethod m, object? target, int args) =>
        m.DelegateLeaf != 1 && DelegateLeaf(m, target) is { } leaf ? RunDelegateLeaf(leaf, m, target, args) : InvokeDirect(m, target);

    // Runs it on the arguments written from args (after the receiver's slot).
    internal Slot RunDelegateLeaf(LeafProgram leaf, ScriptMethod m, object? target, int args)
    {
        int b = m.HasThis ? args - 1 : args;
        var s = Stack;
        if (leaf.Chain is { } chain) return new Slot { Bits = RunChain(chain, ScriptObject.As(target), s, b) };
        if (leaf.Test is var (left, right, compare))
        {
            var self = ScriptObject.As(target);
            return new Slot { Bits = Arith.Compare(new Slot { Bits = RunChain(left, self, s, b) }, new Slot { Bits = RunChain(right, self, s, b) }, compare) ? 1 : 0 };
        }
        if (m.HasThis) s[b] = new Slot { Ref = target };
        EvaluateLeaf(leaf, b);
        return new Slot { Bits = _leafScratch[0] };
    }

    // A predicate comparing its argument with a value made of constants and its closure's fields
    // (`x => x == k + f`): that value, which no call of it can change, so a search compares each
    // element with it and runs nothing per element.
    internal static bool ArgumentTest(LeafProgram leaf, ScriptMethod m, object? target, out long value, out int compare, out bool argumentFirst)
    {
        (value, compare, argumentFirst) = (0, 0, false);
        if (leaf.Test is not var (left, right, code)) return false;
        int arg = m.HasThis ? 1 : 0;
        var self = ScriptObject.As(target);
        if (m.HasThis && self == null) return false;
        if (IsArgument(left, arg) && Fixed(right, self != null)) argumentFirst = true;
        else if (!(IsArgument(right, arg) && Fixed(left, self != null))) return false;
        value = RunChain(argumentFirst ? right : left, self, [], 0);
        compare = code;
        return true;
    }

    private static bool IsArgument(LeafProgram.Step[] chain, int arg) => chain is [{ Source: LeafProgram.Source.Arg } only] && only.A == arg;

    private static bool Fixed(LeafProgram.Step[] chain, bool closure)
    {
        foreach (ref readonly var c in chain.AsSpan())
            if (c.Source != LeafProgram.Source.Constant && !(c.Source == LeafProgram.Source.ArgField && c.A == 0 && closure)) return false;
        return true;
    }

    // A chain's value: argument i at args + i, and a field of argument 0 read from the closure.
    private static long RunChain(LeafProgram.Step[] chain, ScriptObject? self, Slot[] s, int args)
    {
        long v = ChainOperand(in chain[0], self, s, args);
        for (int k = 1; k < chain.Length; k++)
        {
            ref readonly var c = ref chain[k];
            long y = ChainOperand(in c, self, s, args);
            v = c.Kind == LeafProgram.Kind.Combine ? LeafProgram.Binary(c.Op, v, y) : Fusion.Binary(c.Code, v, y);
        }
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long ChainOperand(in LeafProgram.Step c, ScriptObject? self, Slot[] s, int args) => c.Source switch
    {
        LeafProgram.Source.Arg => s[args + c.A].Bits,
        LeafProgram.Source.Constant => c.L,
        _ => (c.A == 0 && self != null ? self : ScriptObject.As(s[args + c.A].Ref)) is { } o ? o.Fields[c.B].Bits : 0,
    };

    private void DelegateOp(ref Instr ins, ref int sp)
    {
        var s = Stack;
        switch (ins.Op)
        {
            case Op.LdFtn:
                s[sp++] = new Slot { Ref = ins.O };
                break;
            case Op.LdVirtFtn:
            {
                var recv = s[sp - 1].Ref ?? throw new NullReferenceException();
                object target = ins.O!;
                if (target is ScriptMethod sm && sm.IsVirtual) target = Dispatch(recv, sm);
                else if (target is System.Reflection.MethodInfo mi && recv is ScriptObject so && so.Type.ResolveVirtual(mi) is { } over) target = over;
                s[sp - 1] = new Slot { Ref = target };
                break;
            }
            case Op.NewDelegate:
            {
                var t = (VType)ins.O!;
                sp -= 2;
                var target = s[sp].Ref;
                var ftn = s[sp + 1].Ref;
                if (ftn is ScriptMethod m) s[sp++] = new Slot { Ref = new ScriptDelegate(t, target, m, null) };
                else
                {
                    var mi = (System.Reflection.MethodInfo)ftn!;
                    if (mi == ObjectTypeQueries.ObjectGetType && target != null) mi = ObjectTypeQueries.TypeOfTarget;
                    var d = mi.IsStatic && target == null ? Delegate.CreateDelegate(t.Clr, mi) : Delegate.CreateDelegate(t.Clr, ToNative(new Slot { Ref = target }, _object, mi.IsStatic ? mi.GetParameters()[0].ParameterType : mi.DeclaringType!), mi);
                    s[sp++] = new Slot { Ref = t.IsScript ? new ScriptDelegate(t, null, null, d) : d };
                }
                break;
            }
            case Op.DelegateCombine:
            case Op.DelegateRemove:
            {
                sp -= 2;
                var a = s[sp].Ref;
                var b = s[sp + 1].Ref;
                object? r;
                if (a is ScriptDelegate || b is ScriptDelegate)
                {
                    var type = (a as ScriptDelegate)?.DelegateType ?? ((ScriptDelegate)b!).DelegateType;
                    r = ins.Op == Op.DelegateCombine ? ScriptDelegate.Combine(a, b, type) : ScriptDelegate.Remove(a, b, type);
                }
                else r = ins.Op == Op.DelegateCombine ? Delegate.Combine((Delegate?)a, (Delegate?)b) : Delegate.Remove((Delegate?)a, (Delegate?)b);
                s[sp++] = new Slot { Ref = r };
                break;
            }
            case Op.DelegateEquals:
            {
                sp -= 2;
                bool eq = Equals(s[sp].Ref, s[sp + 1].Ref);
                s[sp++] = new Slot { Bits = eq ^ (ins.A == 1) ? 1 : 0 };
                break;
            }
            default:
                throw new InvalidProgramException("unexpected instruction " + ins.Op);
        }
    }
}
