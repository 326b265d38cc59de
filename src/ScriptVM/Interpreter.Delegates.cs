namespace ScriptVM;

// Function pointers and delegates: creation, combination, removal and equality.
public sealed partial class Interpreter
{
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
