/*
 * Runs the object instructions on the stack top: each case reads its operands there, takes its
 * type from ins.O and leaves its result in their place. Casts and type tests go through Unwrapped,
 * so an adaptor counts as its script object where needed, while unboxing goes through the stricter
 * CheckUnbox. Script structs are reference objects inside a slot, so the cases that must yield an
 * independent value clone them.
 */
namespace ScriptVM;

// Boxing and unboxing, type tests and casts, struct initialisation and copies through
// addresses, tokens, default instances and GetType.
public sealed partial class Interpreter
{
    private void ObjectOp(ref Instr ins, ref int sp)
    {
        var s = Stack;
        switch (ins.Op)
        {
            case Op.Box:
                s[sp - 1] = new Slot { Ref = ValueMarshal.Box(s[sp - 1], (VType)ins.O!) };
                break;
            case Op.Unbox:
            {
                var t = (VType)ins.O!;
                var o = s[sp - 1].Ref ?? throw new NullReferenceException();
                CheckUnbox(o, t);
                // The box itself stays as the address, without a clone, so writes through it
                // change the boxed value.
                s[sp - 1] = new Slot { Ref = o };
                break;
            }
            case Op.UnboxAny:
            {
                var t = (VType)ins.O!;
                var o = s[sp - 1].Ref;
                // For a reference type this is a plain cast, and null passes.
                if (t.Kind == SlotKind.Obj) { s[sp - 1] = new Slot { Ref = Cast(o, t) }; break; }
                if (t.Kind == SlotKind.Nullable)
                {
                    // Null is a nullable without a value and is accepted; the other value types
                    // throw on null below.
                    if (o != null) CheckUnbox(o, ((NullableVType)t).Underlying);
                    s[sp - 1] = new Slot { Ref = ScriptObject.CloneValue(o) };
                    break;
                }
                if (o == null) throw new NullReferenceException();
                CheckUnbox(o, t);
                var v = ValueMarshal.ToSlot(o, t);
                // Without the clone, the unboxed struct and the box would share their fields.
                if (t.IsValueKind) v.Ref = ScriptObject.CloneValue(v.Ref);
                s[sp - 1] = v;
                break;
            }
            case Op.CastClass:
                s[sp - 1] = new Slot { Ref = Cast(s[sp - 1].Ref, (VType)ins.O!) };
                break;
            case Op.IsInst:
            {
                var o = Unwrapped(s[sp - 1].Ref, (VType)ins.O!);
                s[sp - 1] = new Slot { Ref = o != null && IsInstance(o, (VType)ins.O!) ? o : null };
                break;
            }
            case Op.InitObj:
            {
                var t = (VType)ins.O!;
                var r = s[--sp];
                // If the slot holds the struct itself, its fields are cleared in place and the
                // object keeps its identity. Otherwise a default is stored through the address.
                if (r.Ref is ScriptObject so) so.Fields.Clear();
                else Refs.Store(r, r.Ref is Slot[] or FieldsLocation ? default : new Slot { Ref = ValueMarshal.DefaultRef(t) }, t);
                break;
            }
            case Op.LdObj:
            {
                var t = (VType)ins.O!;
                var v = Refs.Load(s[sp - 1], t);
                // A non-zero ins.B hands out the struct found at the address without a copy;
                // CpObj, in contrast, clones every value type.
                if (t.IsValueKind && ins.B == 0) v.Ref = ScriptObject.CloneValue(v.Ref);
                s[sp - 1] = v;
                break;
            }
            case Op.StObj:
            {
                // s[sp] is now the address and s[sp + 1] the value.
                sp -= 2;
                if (ins.B == 2 && IsResultBox(sp + 1, s[sp + 1].Ref)) StoreResultThrough(sp, (VType)ins.O!);
                else Refs.Store(s[sp], s[sp + 1], (VType)ins.O!);
                break;
            }
            case Op.CpObj:
            {
                sp -= 2;
                var t = (VType)ins.O!;
                var v = Refs.Load(s[sp + 1], t);
                if (t.IsValueKind) v.Ref = ScriptObject.CloneValue(v.Ref);
                Refs.Store(s[sp], v, t);
                break;
            }
            case Op.LdToken:
                s[sp++] = new Slot { Ref = ins.O };
                break;
            case Op.TypeFromHandle:
            {
                var tok = s[sp - 1].Ref;
                // Anything but a TypeToken passes unchanged.
                s[sp - 1] = new Slot { Ref = tok is TypeToken tt ? ScriptReflection.RuntimeTypeOf(tt.Type) : tok };
                break;
            }
            case Op.NewScriptDefault:
            {
                var t = (VType)ins.O!;
                if (t is ScriptType { IsValueKind: false } st)
                {
                    // A script class needs a real constructor run, so it must have an instance one
                    // without parameters. Other types take their default value, or Activator's
                    // instance if a native type has none.
                    var ctor = st.Methods.FirstOrDefault(m => m.IsConstructor && !m.IsStatic && m.ParameterCount == 0)
                        ?? throw new MissingMethodException($"No parameterless constructor defined for type '{st.FullName}'.");
                    s[sp++] = new Slot { Ref = Domain.CreateInstance(st, ctor, []) };
                }
                else s[sp++] = ValueMarshal.ToSlot(ValueMarshal.DefaultRef(t) ?? (t.IsScript ? null : Activator.CreateInstance(t.Clr)), t);
                break;
            }
            case Op.ObjCtor:
                // There is nothing to run for object's constructor, so only the receiver is
                // popped.
                sp--;
                break;
            case Op.GetRuntimeType:
            {
                // With a type in ins.O the operand is an address, and the value there is boxed to
                // find its runtime type; otherwise it is the object itself. Null throws in both
                // cases.
                var o = (ins.O is VType vt ? ValueMarshal.Box(Refs.Load(s[sp - 1], vt), vt) : s[sp - 1].Ref) ?? throw new NullReferenceException();
                s[sp - 1] = new Slot { Ref = ScriptReflection.RuntimeTypeOf(o) };
                break;
            }
            default:
                throw new InvalidProgramException("unexpected instruction " + ins.Op);
        }
    }

    /// <summary>
    /// An adaptor is swapped for its script object only if it does not already satisfy the type, so
    /// a cast to a native base keeps the adaptor.
    /// </summary>
    private static object? Unwrapped(object? o, VType t) =>
        o is IScriptInstance { Instance: { } i } && !t.IsInstance(o) ? i : o;

    private static bool IsInstance(object o, VType t) => t.IsInstance(o);

    private static object? Cast(object? o, VType t)
    {
        // Null casts to any type; IsInst gives null for a mismatch where this method throws.
        if (o == null) return null;
        o = Unwrapped(o, t);
        if (t.IsInstance(o!)) return o;
        throw new InvalidCastException($"Unable to cast object of type '{ValueMarshal.TypeName(o!)}' to type '{t.FullName}'.");
    }

    private static void CheckUnbox(object o, VType t)
    {
        // The first matching arm decides, and no numeric conversion is allowed. Script structs
        // need the exact type. A script enum over int accepts its own box or a boxed int, but not
        // a boxed long; its box also unboxes as int. Native enums match by underlying type, so a
        // boxed DayOfWeek unboxes as int. Everything else needs the exact type: a boxed int does
        // not unbox as long.
        bool ok = t switch
        {
            ScriptType st => o is ScriptObject so && so.Type == st,
            ScriptEnumType e => o is ScriptEnumBox b ? b.Type == e : UnderlyingOf(o.GetType()) == e.Clr,
            _ when o is ScriptEnumBox b => b.Type.Clr == UnderlyingOf(t.Clr),
            _ when t.Clr.IsEnum || o.GetType().IsEnum => UnderlyingOf(o.GetType()) == UnderlyingOf(t.Clr),
            _ => o.GetType() == t.Clr,
        };
        if (!ok) throw new InvalidCastException($"Unable to cast object of type '{ValueMarshal.TypeName(o)}' to type '{t.FullName}'.");
    }

    private static Type UnderlyingOf(Type t) => t.IsEnum ? Enum.GetUnderlyingType(t) : t;
}
