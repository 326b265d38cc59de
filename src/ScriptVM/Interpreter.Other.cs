/*
 * Executes single instructions against the shared `Stack`, where `sp` indexes the next free slot
 * and a Slot holds its value in Bits, in Ref, or in both when it is an address. RareStep stores
 * the frame's Ip and Sp and then calls Other, whose cases pop operands, push a result and leave
 * the new top in `sp`; it is written back to Sp at the end. Leave and EndFinally work as a pair
 * through `f.Handlers`, a stack of pending finally runs that remembers where to go afterwards.
 * Struct values live behind references, so cases that copy one clone it, and a null reference can
 * stand for a default value. Casts, type tests and unboxing share the static helpers at the
 * bottom.
 */
using System.Runtime.ExceptionServices;

namespace ScriptVM;

// The less frequent instructions, kept out of the dispatch loop so it stays small: objects and
// arrays, type tests, delegates and other runtime helpers, and the control transfers of
// exception handling. Works on Sp and the top frame's Ip.
public sealed partial class Interpreter
{
    /// <summary>
    /// `sp` is the caller's local copy of the stack top, updated by reference. `entryDepth` matters
    /// only to EndFinally, which hands it to Unwind as the frame depth where this run began.
    /// </summary>
    private void Other(ref Instr ins, Frame f, ref int sp, int entryDepth)
    {
        var s = Stack;
        switch (ins.Op)
        {
            case Op.NewArr:
            {
                var et = (VType)ins.O!;
                long n = s[sp - 1].Bits;
                // The check is made on the 64-bit value because the cast below would wrap:
                // 4294967297 would otherwise silently become a length of 1.
                if (n < 0 || n > int.MaxValue) throw new OverflowException("Arithmetic operation resulted in an overflow.");
                s[sp - 1] = new Slot { Ref = Array.CreateInstance(et.Clr, (int)n) };
                break;
            }
            case Op.NewArrMulti:
            {
                var at = (ArrayVType)ins.O!;
                var lens = new int[ins.A];
                // Lengths lie on the stack in dimension order: with A = 2 and sp = 7, s[5] is the
                // first dimension and s[6] the second.
                for (int i = 0; i < ins.A; i++) lens[i] = (int)s[sp - ins.A + i].Bits;
                sp -= ins.A;
                s[sp++] = new Slot { Ref = Array.CreateInstance(at.Element.Clr, lens) };
                break;
            }
            case Op.LdLen:
                // For a multidimensional array this is the total element count over all
                // dimensions.
                s[sp - 1] = new Slot { Bits = ((Array)(s[sp - 1].Ref ?? throw new NullReferenceException())).Length };
                break;
            case Op.LdElem:
            case Op.LdElemCopy:
            {
                sp--;
                var arr = (Array)(s[sp - 1].Ref ?? throw new NullReferenceException());
                var et = (VType)ins.O!;
                var v = ArrayOps.Load(arr, (int)s[sp].Bits, et);
                // The copying form must not share the element's object with the array, or a later
                // change to the stack value would reach the element. A null element is read as the
                // type's default value.
                if (ins.Op == Op.LdElemCopy) v.Ref = v.Ref == null ? ValueMarshal.DefaultRef(et) : ScriptObject.CloneValue(v.Ref);
                s[sp - 1] = v;
                break;
            }
            case Op.LdElemA:
            {
                sp--;
                var arr = (Array)(s[sp - 1].Ref ?? throw new NullReferenceException());
                int i = (int)s[sp].Bits;
                // One unsigned comparison rejects both ends: an index of -1 becomes 4294967295,
                // which is above any length.
                if ((uint)i >= (uint)arr.Length) throw new IndexOutOfRangeException();
                // An address into a one-dimensional array is just the pair of array and index in
                // one slot. For other ranks an ArrayElementRef object carries the index, here
                // counted over all elements, with the element type.
                s[sp - 1] = arr.Rank == 1 ? new Slot { Ref = arr, Bits = i } : new Slot { Ref = new ArrayElementRef(arr, i, (VType)ins.O!) };
                break;
            }
            case Op.StElem:
            {
                // All three operands are popped at once, then read from above the new top: array,
                // index, value. That works because nothing is pushed in between.
                sp -= 3;
                var arr = (Array)(s[sp].Ref ?? throw new NullReferenceException());
                ArrayOps.Store(arr, (int)s[sp + 1].Bits, s[sp + 2], (VType)ins.O!);
                break;
            }
            case Op.ArrGet:
            case Op.ArrAddr:
            {
                // The indices sit above the array: with A = 2 and sp = 9 they are s[7] and s[8],
                // and the array is s[6], whose slot then takes the result.
                var idx = new int[ins.A];
                for (int i = 0; i < ins.A; i++) idx[i] = (int)s[sp - ins.A + i].Bits;
                sp -= ins.A;
                var arr = (Array)(s[sp - 1].Ref ?? throw new NullReferenceException());
                var et = (VType)ins.O!;
                if (ins.Op == Op.ArrAddr) s[sp - 1] = new Slot { Ref = new MultiArrayElementRef(arr, idx, et) };
                else
                {
                    var v = ValueMarshal.ToSlot(arr.GetValue(idx), et);
                    // Same rule as LdElemCopy: a struct leaves the array as its own copy, and null
                    // becomes the default value.
                    if (et.IsValueKind) v.Ref = v.Ref == null ? ValueMarshal.DefaultRef(et) : ScriptObject.CloneValue(v.Ref);
                    s[sp - 1] = v;
                }
                break;
            }
            case Op.ArrSet:
            {
                // The value is on top, so it comes off before the indices, and the array last.
                var value = s[--sp];
                var idx = new int[ins.A];
                for (int i = 0; i < ins.A; i++) idx[i] = (int)s[sp - ins.A + i].Bits;
                sp -= ins.A;
                var arr = (Array)(s[--sp].Ref ?? throw new NullReferenceException());
                var et = (VType)ins.O!;
                // The instruction's type says how to read the slot; the conversion target comes
                // from the array itself, since SetValue checks against the array's real element
                // type.
                arr.SetValue(ToNative(value, et, arr.GetType().GetElementType()!), idx);
                break;
            }
            case Op.InitArray:
            {
                sp -= 2;
                var arr = (Array)s[sp].Ref!;
                var data = ((FieldToken)s[sp + 1].Ref!).Data;
                // Copies raw bytes, capped at the smaller side: 12 bytes of data into an int[4] of
                // 16 bytes fill three elements and leave the fourth untouched. BlockCopy accepts
                // only arrays of primitives.
                System.Buffer.BlockCopy(data, 0, arr, 0, Math.Min(data.Length, System.Buffer.ByteLength(arr)));
                break;
            }

            case Op.Box:
                s[sp - 1] = new Slot { Ref = ValueMarshal.Box(s[sp - 1], (VType)ins.O!) };
                break;
            case Op.Unbox:
            {
                var t = (VType)ins.O!;
                var o = s[sp - 1].Ref ?? throw new NullReferenceException();
                // The box itself serves as the address of its value, so it is checked but not
                // cloned: writes through the result must reach the box.
                CheckUnbox(o, t);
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
                    // A null box is a valid empty nullable, so only a present value is checked,
                    // against the underlying type.
                    if (o != null) CheckUnbox(o, ((NullableVType)t).Underlying);
                    s[sp - 1] = new Slot { Ref = ScriptObject.CloneValue(o) };
                    break;
                }
                if (o == null) throw new NullReferenceException();
                CheckUnbox(o, t);
                var v = ValueMarshal.ToSlot(o, t);
                // The clone separates the stack value from the box, which others may still hold.
                if (t.IsValueKind) v.Ref = ScriptObject.CloneValue(v.Ref);
                s[sp - 1] = v;
                break;
            }
            case Op.CastClass:
                s[sp - 1] = new Slot { Ref = Cast(s[sp - 1].Ref, (VType)ins.O!) };
                break;
            case Op.IsInst:
            {
                // A mismatch gives null here, where CastClass throws. On success the pushed object
                // may be the unwrapped instance rather than the one tested.
                var o = Unwrapped(s[sp - 1].Ref, (VType)ins.O!);
                s[sp - 1] = new Slot { Ref = o != null && IsInstance(o, (VType)ins.O!) ? o : null };
                break;
            }
            case Op.InitObj:
            {
                var t = (VType)ins.O!;
                var r = s[--sp];
                // An object is cleared in place, so references to it see the reset. A script slot
                // can simply be zeroed, because readers turn its null into the default value. Any
                // other location gets an explicit default object.
                if (r.Ref is ScriptObject so) Array.Clear(so.Fields);
                else Refs.Store(r, r.Ref is Slot[] ? default : new Slot { Ref = ValueMarshal.DefaultRef(t) }, t);
                break;
            }
            case Op.LdObj:
            {
                var t = (VType)ins.O!;
                var v = Refs.Load(s[sp - 1], t);
                // Without the clone, the loaded struct and the location would go on sharing the
                // same fields.
                if (t.IsValueKind) v.Ref = ScriptObject.CloneValue(v.Ref);
                s[sp - 1] = v;
                break;
            }
            case Op.StObj:
            {
                sp -= 2;
                Refs.Store(s[sp], s[sp + 1], (VType)ins.O!);
                break;
            }
            case Op.CpObj:
            {
                // The destination address lies below the source address. The value is cloned
                // between load and store so that the two locations stay independent.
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
                // A type token becomes the runtime type object; anything else is already in its
                // final form and passes unchanged.
                s[sp - 1] = new Slot { Ref = tok is TypeToken tt ? ScriptReflection.RuntimeTypeOf(tt.Type) : tok };
                break;
            }
            case Op.LdFtn:
                s[sp++] = new Slot { Ref = ins.O };
                break;
            case Op.LdVirtFtn:
            {
                var recv = s[sp - 1].Ref ?? throw new NullReferenceException();
                object target = ins.O!;
                // The override is chosen now, from the receiver's runtime type, so the function
                // pointer is already bound when a delegate is made from it. A native virtual
                // method can be overridden by a script type; if ResolveVirtual finds nothing, the
                // native method stays. The pointer replaces the receiver on the stack.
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
                // The target lies below the function pointer and may be null for a static method.
                // A script method needs no native delegate behind it.
                if (ftn is ScriptMethod m) s[sp++] = new Slot { Ref = new ScriptDelegate(t, target, m, null) };
                else
                {
                    var mi = (System.Reflection.MethodInfo)ftn!;
                    // A static method is bound without the target; for an instance method the
                    // target is first converted to the declaring type, which CreateDelegate
                    // requires.
                    var d = mi.IsStatic ? Delegate.CreateDelegate(t.Clr, mi) : Delegate.CreateDelegate(t.Clr, ToNative(new Slot { Ref = target }, _object, mi.DeclaringType!), mi);
                    // A delegate type declared in script wraps the native delegate, so that script
                    // code sees its own type.
                    s[sp++] = new Slot { Ref = t.IsScript ? new ScriptDelegate(t, null, null, d) : d };
                }
                break;
            }
            case Op.NewScriptDefault:
            {
                var t = (VType)ins.O!;
                // A script class is built by running its parameterless instance constructor, and
                // its absence is an error. Other types take DefaultRef, and native ones for which
                // that is null are created by Activator.
                if (t is ScriptType { IsValueKind: false } st)
                {
                    var ctor = st.Methods.FirstOrDefault(m => m.IsConstructor && !m.IsStatic && m.ParameterCount == 0)
                        ?? throw new MissingMethodException($"No parameterless constructor defined for type '{st.FullName}'.");
                    s[sp++] = new Slot { Ref = Domain.CreateInstance(st, ctor, []) };
                }
                else s[sp++] = ValueMarshal.ToSlot(ValueMarshal.DefaultRef(t) ?? (t.IsScript ? null : Activator.CreateInstance(t.Clr)), t);
                break;
            }
            case Op.ObjCtor:
                // The base object constructor has nothing to do, so only its receiver is dropped.
                sp--;
                break;
            case Op.DelegateCombine:
            case Op.DelegateRemove:
            {
                sp -= 2;
                var a = s[sp].Ref;
                var b = s[sp + 1].Ref;
                object? r;
                // One script delegate is enough to choose the script path, since Delegate.Combine
                // and Remove cannot take it. The delegate type comes from the first operand if
                // that is a script delegate, else from the second. In the other branch either
                // operand may be null.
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
                // A = 1 turns the test into inequality: two equal delegates give true ^ true, so 0
                // is pushed.
                s[sp++] = new Slot { Bits = eq ^ (ins.A == 1) ? 1 : 0 };
                break;
            }
            case Op.CompareExchange:
            {
                sp -= 3;
                var location = s[sp];
                var value = s[sp + 1].Ref;
                var comparand = s[sp + 2].Ref;
                var objType = _object;
                object? current;
                // Load, comparison and store must be one step for script threads of this domain,
                // or two of them could both see the comparand and both store. The previous
                // reference is pushed whether or not the exchange took place.
                lock (Domain.InterlockedLock)
                {
                    current = Refs.Load(location, objType).Ref;
                    if (ReferenceEquals(current, comparand)) Refs.Store(location, new Slot { Ref = value }, objType);
                }
                s[sp++] = new Slot { Ref = current };
                break;
            }

            case Op.NullableHasValue:
                // A nullable is kept as a box or null behind its address, so having a value is
                // just a null test.
                s[sp - 1] = new Slot { Bits = Refs.Load(s[sp - 1], _object).Ref != null ? 1 : 0 };
                break;
            case Op.NullableValue:
            {
                var o = Refs.Load(s[sp - 1], _object).Ref
                    ?? throw new InvalidOperationException("Nullable object must have a value.");
                // The clone keeps changes to the returned struct away from the nullable.
                s[sp - 1] = ValueMarshal.ToSlot(ScriptObject.CloneValue(o), (VType)ins.O!);
                break;
            }
            case Op.NullableValueOrDefault:
            {
                var u = (VType)ins.O!;
                // A = 1 means the caller supplied the fallback on top of the stack. Otherwise an
                // empty slot serves as zero for plain values, and structs get a default object: an
                // empty int? gives Bits 0.
                Slot fallback = default;
                if (ins.A == 1) fallback = s[--sp];
                else if (u.IsValueKind) fallback.Ref = ValueMarshal.DefaultRef(u);
                var o = Refs.Load(s[sp - 1], _object).Ref;
                s[sp - 1] = o != null ? ValueMarshal.ToSlot(ScriptObject.CloneValue(o), u) : fallback;
                break;
            }
            case Op.NullableCtor:
            {
                sp -= 2;
                var u = (VType)ins.O!;
                // The nullable's address lies below the value, and nothing is pushed. NullableNew
                // is the form without an address: it leaves the box on the stack.
                Refs.Store(s[sp], new Slot { Ref = ValueMarshal.Box(s[sp + 1], u) }, _object);
                break;
            }
            case Op.NullableNew:
                s[sp - 1] = new Slot { Ref = ValueMarshal.Box(s[sp - 1], (VType)ins.O!) };
                break;
            case Op.NullableBoxedCall:
            {
                object? arg = ins.A == 1 ? s[--sp].Ref : null;
                // The receiver may arrive as an address or as the box itself; only an address is
                // loaded through.
                var o = s[sp - 1].Ref is Slot[] or ManagedRef ? Refs.Load(s[sp - 1], _object).Ref : s[sp - 1].Ref;
                // An empty nullable answers without throwing: "" for ToString, 0 for GetHashCode,
                // and equality only with null.
                s[sp - 1] = (string)ins.O! switch
                {
                    "ToString" => new Slot { Ref = o?.ToString() ?? "" },
                    "GetHashCode" => new Slot { Bits = o?.GetHashCode() ?? 0 },
                    _ => new Slot { Bits = Equals(o, arg) ? 1 : 0 },
                };
                break;
            }

            case Op.GetRuntimeType:
            {
                // With a type in ins.O the slot holds an address, whose value is loaded and boxed
                // first. A null result, such as an empty nullable, throws.
                var o = (ins.O is VType vt ? ValueMarshal.Box(Refs.Load(s[sp - 1], vt), vt) : s[sp - 1].Ref) ?? throw new NullReferenceException();
                s[sp - 1] = new Slot { Ref = ScriptReflection.RuntimeTypeOf(o) };
                break;
            }
            case Op.CallRedirected:
            {
                var (handler, call) = ((Redirection, RedirectedCall))ins.O!;
                // The handler pops its own arguments, pushes its own result and returns the new
                // top, so nothing is adjusted here.
                sp = handler(this, s, sp, call, ins.B == 1);
                break;
            }
            case Op.ScriptOfType:
            {
                var src = (System.Collections.IEnumerable)(s[sp - 1].Ref ?? throw new ArgumentNullException("source"));
                // Only the null check on the source happens now. The elements are tested later, as
                // the script enumerates the result.
                s[sp - 1] = new Slot { Ref = OfType(src, (VType)ins.O!, ins.A == 1) };
                break;
            }
            case Op.EnumHasFlag:
            {
                sp--;
                var flag = ValueMarshal.IntBits(s[sp].Ref ?? throw new ArgumentNullException("flag"));
                var value = ValueMarshal.IntBits(s[sp - 1].Ref ?? throw new NullReferenceException());
                // Every bit of the flag must be set: value 6 with flag 2 gives 1, with flag 3
                // gives 0 because 6 & 3 is 2. A flag of 0 always gives 1.
                s[sp - 1] = new Slot { Bits = (value & flag) == flag ? 1 : 0 };
                break;
            }
            case Op.InterpCtor:
            {
                // The provider, present when A = 3, is on top. The two arguments below it are
                // dropped unread, because the buffer does not need them.
                IFormatProvider? provider = ins.A == 3 ? s[--sp].Ref as IFormatProvider : null;
                sp -= 2;
                var buffer = new Slot { Ref = new InterpolationBuffer(provider) };
                // B = 1 leaves the new buffer on the stack; otherwise the address of the handler
                // variable lies below and receives it.
                if (ins.B == 1) s[sp++] = buffer;
                else Refs.Store(s[--sp], buffer, _object);
                break;
            }
            case Op.InterpLiteral:
            {
                var text = (string?)s[--sp].Ref;
                Buffer(s[--sp]).AppendLiteral(text);
                break;
            }
            case Op.InterpAppend:
            {
                // A tells which optional arguments were pushed: 0 none, 1 the format, 2 the
                // alignment, 3 both with the format on top.
                string? format = null;
                int alignment = 0;
                if (ins.A == 1) format = (string?)s[--sp].Ref;
                else if (ins.A == 2) alignment = (int)s[--sp].Bits;
                else if (ins.A == 3) { format = (string?)s[--sp].Ref; alignment = (int)s[--sp].Bits; }
                var vt = (VType)ins.O!;
                // A script enum is boxed as itself because its Clr type is only the underlying
                // number, and converting to that would lose the enum.
                var value = vt is ScriptEnumType ? ValueMarshal.Box(s[--sp], vt) : ToNative(s[--sp], vt, vt.Clr);
                Buffer(s[--sp]).AppendFormatted(value, alignment, format);
                break;
            }
            case Op.InterpFinish:
                s[sp - 1] = new Slot { Ref = Buffer(s[sp - 1]).ToStringAndClear() };
                break;
            case Op.InlineElemRef:
            {
                // ins.O holds the buffer type, then the element type. Without an index argument
                // the address is that of element 0. The result pairs the buffer's own slots with
                // the index, so writes through it reach the buffer.
                int index = ins.A == 1 ? (int)s[--sp].Bits : 0;
                var buffer = Refs.Load(s[sp - 1], ((VType[])ins.O!)[0]).Ref;
                s[sp - 1] = new Slot { Ref = buffer as Slot[] ?? ((ScriptObject)buffer!).Fields, Bits = index };
                break;
            }
            case Op.InlineAsSpan:
            {
                int length = (int)s[--sp].Bits;
                var et = ((VType[])ins.O!)[1];
                var buffer = Refs.Load(s[sp - 1], ((VType[])ins.O!)[0]).Ref;
                var slots = buffer as Slot[] ?? ((ScriptObject)buffer!).Fields;
                // The first `length` slots are copied into a new native array, which replaces the
                // buffer's address on the stack.
                var arr = Array.CreateInstance(et.Clr, length);
                for (int i = 0; i < length; i++) ArrayOps.Store(arr, i, slots[i], et);
                s[sp - 1] = new Slot { Ref = arr };
                break;
            }

            case Op.Throw:
            {
                // An exception carried by the instruction is thrown as it is, with nothing popped.
                if (ins.O is Exception deferred) throw deferred;
                var o = s[--sp].Ref ?? throw new NullReferenceException();
                // A script class derived from a native exception is thrown as its native base
                // object, since C# can throw only a real Exception.
                throw o switch
                {
                    Exception e => e,
                    ScriptObject { NativeBase: Exception ne } => ne,
                    _ => new InvalidCastException("thrown object is not an exception: " + ValueMarshal.TypeName(o)),
                };
            }
            case Op.Rethrow:
            {
                // Ip already points past this instruction, so Ip - 1 is its own position. The
                // first catch or filter region in table order whose handler covers it and that
                // holds a caught exception supplies what to throw. ExceptionDispatchInfo keeps
                // that exception's stack trace.
                int p = f.Ip - 1;
                var regions = f.Body.Regions;
                for (int r = 0; r < regions.Length; r++)
                    if (regions[r].Kind is RegionKind.Catch or RegionKind.Filter && p >= regions[r].HandlerStart && p < regions[r].HandlerEnd && f.Caught?[r] is { } caught)
                        ExceptionDispatchInfo.Throw(caught);
                throw new InvalidProgramException("rethrow outside a catch handler");
            }
            case Op.Leave:
            {
                // ins.O lists the finally regions to run before the jump. With [2, 5] and target
                // 40, region 2's handler starts now, EndFinally then starts region 5, and after
                // that Ip becomes 40. Leaving also empties the frame's evaluation stack, back to
                // Sb.
                var fins = (int[])ins.O!;
                sp = f.Sb;
                if (fins.Length == 0) f.Ip = ins.A;
                else
                {
                    (f.Handlers ??= new()).Add(new HandlerState { Kind = HandlerKind.Leave, Finallies = fins, Next = 0, Target = ins.A, Region = fins[0] });
                    f.Ip = f.Body.Regions[fins[0]].HandlerStart;
                }
                Sp = sp;
                break;
            }
            case Op.EndFinally:
            {
                // The last entry belongs to the finally that just ended, as nested ones were added
                // later and have already been removed.
                var h = f.Handlers![^1];
                f.Handlers.RemoveAt(f.Handlers.Count - 1);
                sp = f.Sb;
                Sp = sp;
                // A finally entered by Leave goes on along its list. One entered by an exception
                // resumes the search for a handler just after its own region, and the exception
                // escapes if Unwind finds none.
                if (h.Kind == HandlerKind.Leave)
                {
                    // With two regions, Next = 0 passes (1 < 2) and starts the second; Next = 1
                    // fails (2 < 2), so control goes to the target. The state was removed above
                    // and must be added again for the next EndFinally.
                    if (h.Next + 1 < h.Finallies!.Length)
                    {
                        h.Next++;
                        h.Region = h.Finallies[h.Next];
                        f.Handlers.Add(h);
                        f.Ip = f.Body.Regions[h.Region].HandlerStart;
                    }
                    else f.Ip = h.Target;
                }
                else if (!Unwind(h.Exception!, entryDepth, h.ThrowIp, h.Region + 1, h.TargetDepth, h.TargetRegion))
                    Escape(h.Exception!);
                break;
            }
            case Op.EndFilter:
                // The verdict is left on the filter's frame, which is then popped with Sp back at
                // its base. Returning here skips the write of Sp below.
                f.FilterResult = s[--sp].Bits != 0;
                Depth--;
                Sp = f.Sb;
                return;
            default:
                throw new InvalidProgramException("unexpected instruction " + ins.Op);
        }
        // These three have set Sp themselves. After EndFinally, Unwind may already have moved to
        // another frame, and writing the local `sp` would spoil that.
        if (ins.Op is not (Op.Leave or Op.EndFinally or Op.EndFilter)) Sp = sp;
    }

    /// <summary>
    /// Accepts the buffer itself or the address of a variable holding it, the two forms InterpCtor
    /// can leave behind.
    /// </summary>
    private InterpolationBuffer Buffer(in Slot r) =>
        (InterpolationBuffer)(r.Ref as InterpolationBuffer ?? Refs.Load(r, _object).Ref ?? throw new NullReferenceException());

    /// <summary>
    /// Runs lazily. For the elements 1 and "a" with t as string, cast = false yields just "a",
    /// while cast = true throws on reaching 1.
    /// </summary>
    private static IEnumerable<object?> OfType(System.Collections.IEnumerable source, VType t, bool cast)
    {
        foreach (var o in source)
        {
            var v = Unwrapped(o, t);
            if (v != null && t.IsInstance(v)) yield return v;
            else if (cast) throw new InvalidCastException($"Unable to cast object of type '{(v == null ? "null" : ValueMarshal.TypeName(v))}' to type '{t.FullName}'.");
        }
    }

    /// <summary>
    /// Exchanges a script wrapper for the instance it holds, but only if the wrapper does not
    /// already satisfy the type. The instance may not fit either, so callers still test the result.
    /// </summary>
    private static object? Unwrapped(object? o, VType t) =>
        o is IScriptInstance { Instance: { } i } && !t.IsInstance(o) ? i : o;

    private static bool IsInstance(object o, VType t) => t.IsInstance(o);

    /// <summary>
    /// Null casts to any type. On success the unwrapped instance is returned, so use the result and
    /// not the argument.
    /// </summary>
    private static object? Cast(object? o, VType t)
    {
        if (o == null) return null;
        o = Unwrapped(o, t);
        if (t.IsInstance(o!)) return o;
        throw new InvalidCastException($"Unable to cast object of type '{ValueMarshal.TypeName(o!)}' to type '{t.FullName}'.");
    }

    /// <summary>
    /// Unboxing needs the exact type and makes no numeric conversion: a boxed int does not unbox as
    /// long. Enums are the exception, matched by underlying type: a boxed int unboxes as an enum
    /// over int, and the reverse. Two different script enums still do not match. The order of the
    /// arms matters, since script types must be handled before Clr types are compared. `o` must not
    /// be null.
    /// </summary>
    private static void CheckUnbox(object o, VType t)
    {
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

    /// <summary>
    /// A type that is not an enum stands for itself, so both sides of a comparison can go through
    /// here.
    /// </summary>
    private static Type UnderlyingOf(Type t) => t.IsEnum ? Enum.GetUnderlyingType(t) : t;
}
